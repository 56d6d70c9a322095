using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Gives a UI image a rounded picture made for its size: raised (a light top, a darker lip along the
/// bottom and a dark rim, so a button reads as something to press) or flat (a card with a rim). The
/// picture is grey and white, so the image's colour tints it, and a button's hover and press tints show.
/// </summary>
public class RoundedLook : Behaviour
{
    /// <summary>Corner radius in canvas units.</summary>
    public float Radius = 14f;
    /// <summary>A pressable look (gradient and bottom lip) rather than a flat card.</summary>
    public bool Raised = true;

    // Pictures made in a run, by size, corner and look: textures belong to the run's window.
    sealed class Made { public readonly Dictionary<(int, int, int, bool), Texture2D> Pictures = new(); }

    protected override void OnCreate()
    {
        var image = GetComponent<Image>();
        var rect = GetComponent<UIRect>();
        if (image == null || rect == null) return;
        int w = Math.Clamp((int)MathF.Round(rect.SizeDelta.X), 8, 1024);
        int h = Math.Clamp((int)MathF.Round(rect.SizeDelta.Y), 8, 1024);
        if (rect.AnchorMin != rect.AnchorMax) { w = Math.Max(w, 64); h = Math.Max(h, 64); }
        int r = Math.Clamp((int)MathF.Round(Radius), 0, Math.Min(w, h) / 2);
        var key = (w, h, r, Raised);
        var made = PerRun.Get<Made>().Pictures;
        if (!made.TryGetValue(key, out var texture)) made[key] = texture = Make(w, h, r, Raised);
        image.Sprite = texture;
    }

    /// <summary>The picture at twice the canvas size, so it stays sharp on larger windows.</summary>
    public static Texture2D Make(int w, int h, int radius, bool raised)
    {
        const int k = 2;
        int tw = w * k, th = h * k;
        float r = radius * k, rim = 2f * k, lip = raised ? 5f * k : 0f;
        var t = new Texture2D(tw, th) { Name = (raised ? "button " : "card ") + w + "x" + h };
        for (int y = 0; y < th; y++)
        {
            for (int x = 0; x < tw; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = RoundedDistance(px, py, tw, th, r);       // negative inside
                float cover = FloatMath.Clamp01(0.5f - d);
                if (cover <= 0) { t.SetPixel(x, y, new Color(1, 1, 1, 0)); continue; }
                float fromTop = th - py;
                float shade;
                if (-d < rim) shade = 0.38f;                         // the rim
                else if (raised && py < lip + rim) shade = 0.62f;    // the lip along the bottom
                else if (raised)
                {
                    float f = FloatMath.Clamp01((fromTop - rim) / Math.Max(1f, th - 2 * rim - lip));
                    shade = 1f - 0.2f * f;                           // light at the top, darker below
                    if (fromTop - rim < 3f * k) shade = 1f;          // a highlight under the top rim
                }
                else shade = 1f;
                t.SetPixel(x, y, new Color(shade, shade, shade, cover));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Signed distance from a point to a rounded rectangle of size w x h with corner radius r.</summary>
    static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        float qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
