using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The bar of a replay being watched: pause and play, x1, x2, x4, camera and leave, with the replay's clock. It works
/// from the viewer's own keys and pointer, which the replay keeps from the scene.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    internal ReplayPlayer? Player;

    /// <summary>The bar's buttons in order, with the key that does the same.</summary>
    public static readonly (string Label, KeyCode Key)[] Buttons =
    [
        ("PAUSE", KeyCode.Space), ("x1", KeyCode.Alpha1), ("x2", KeyCode.Alpha2), ("x4", KeyCode.Alpha4),
        ("CAMERA", KeyCode.C), ("LEAVE", KeyCode.Escape),
    ];

    GUIStyle? label, button;

    /// <summary>Where button <paramref name="i"/> of the bar sits on a screen of this size.</summary>
    public static Rect ButtonRect(int i, int width, int height)
    {
        float k = height / 720f, w = 96 * k, gap = 8 * k;
        float total = Buttons.Length * w + (Buttons.Length - 1) * gap;
        return new Rect(width / 2f - total / 2 + i * (w + gap), height - 66 * k, w, 48 * k);
    }

    /// <summary>The viewer's keys that went down, and the pointer's press, since the last look.</summary>
    internal void Work(IReadOnlyList<KeyCode> wentDown, bool pointerWentDown, System.Numerics.Vector2 at)
    {
        if (Player == null) return;
        // Each press counts: two presses of Space in one drawn frame pause and play again.
        foreach (var key in wentDown)
        {
            int i = Array.FindIndex(Buttons, b => b.Key == key);
            if (i >= 0) Do(i);
        }
        for (int i = 0; i < Buttons.Length && pointerWentDown; i++)
            if (ButtonRect(i, Screen.Width, Screen.Height).Contains(at)) Do(i);
    }

    void Do(int button)
    {
        var p = Player!;
        switch (button)
        {
            case 0: p.TogglePause(); break;
            case 1: p.SetSpeed(1); break;
            case 2: p.SetSpeed(2); break;
            case 3: p.SetSpeed(4); break;
            case 4: p.SwitchCamera(); break;
            case 5: p.Leave(); break;
        }
    }

    protected override void OnGuiPass()
    {
        var p = Player;
        if (p == null) return;
        float k = Screen.Height / 720f;
        label ??= new GUIStyle { Alignment = TextAnchor.MiddleCenter };
        button ??= new GUIStyle { Alignment = TextAnchor.MiddleCenter };
        label.FontSize = (int)(22 * k);
        button.FontSize = (int)(20 * k);
        var first = ButtonRect(0, Screen.Width, Screen.Height);
        var last = ButtonRect(Buttons.Length - 1, Screen.Width, Screen.Height);
        var bar = new Rect(first.X - 10 * k, first.Y - 40 * k, last.XMax - first.X + 20 * k, first.Height + 50 * k);
        GUI.DrawRect(bar, new Color(0.05f, 0.07f, 0.1f, 0.72f));
        string state = p.Over ? "END: " + (p.Result ?? "") : p.Paused ? "PAUSED" : "x" + p.Speed.ToString(CultureInfo.InvariantCulture);
        GUI.Label(new Rect(bar.X, bar.Y + 4 * k, bar.Width, 30 * k),
            string.Create(CultureInfo.InvariantCulture, $"REPLAY  {p.Seconds:0.0} s / {p.File.Seconds:0.0} s   {state}"), label);
        for (int i = 0; i < Buttons.Length; i++)
        {
            var r = ButtonRect(i, Screen.Width, Screen.Height);
            bool lit = i == 0 ? p.Paused : i is >= 1 and <= 3 && !p.Paused && p.Speed == (i == 3 ? 4 : i);
            GUI.DrawRect(r, lit ? new Color(0.95f, 0.75f, 0.2f, 0.95f) : new Color(0.25f, 0.3f, 0.36f, 0.95f));
            GUI.Label(r, i == 0 && p.Paused ? "PLAY" : Buttons[i].Label, button);
        }
    }
}
