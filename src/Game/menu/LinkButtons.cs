using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// A menu button that opens a link of content/menu.settings: it shows only when that link is set to a real web
/// address, so a build without the address has no button that opens nothing or a stand-in page.
/// </summary>
public class ShownWhenLinked : Behaviour
{
    public string Link = "";

    protected override void Start()
    {
        if (!MenuLinks.IsConfigured(Link)) SceneObject.Switch(false);
    }
}

/// <summary>
/// A row of buttons that closes up around the ones not shown: the places in use are centred on the row, one
/// spacing apart. Buttons sharing a place (sound on and sound off) count as one.
/// </summary>
public class ButtonRow : Behaviour
{
    public SceneObject[] Items = [];
    public float Spacing = 160;

    float[]? places;
    int shownMask = -1;

    protected override void Update()
    {
        if (Items.Length == 0 || Items.Length > 30) return;
        places ??= Items.Select(i => i.GetComponent<UIRect>()?.AnchoredPosition.X ?? 0).ToArray();
        int mask = 0;
        for (int i = 0; i < Items.Length; i++) if (Items[i].Active) mask |= 1 << i;
        if (mask == shownMask) return;
        shownMask = mask;
        var used = new List<float>();
        for (int i = 0; i < Items.Length; i++)
            if (Items[i].Active && !used.Contains(places[i])) used.Add(places[i]);
        used.Sort();
        for (int i = 0; i < Items.Length; i++)
        {
            var r = Items[i].GetComponent<UIRect>();
            if (r == null) continue;
            // A hidden item goes where its partner is, ready to take over from it; one with no partner stays.
            int slot = used.IndexOf(places[i]);
            if (slot < 0) continue;
            float x = (slot - (used.Count - 1) / 2f) * Spacing;
            r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y);
        }
    }
}
