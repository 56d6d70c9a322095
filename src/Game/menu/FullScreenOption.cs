using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>F5 switches between a 1280 x 720 window and full screen at the display's resolution.</summary>
public class FullScreenOption : Behaviour
{
    // The boot scene's copy rides along through every scene; a scene that adds its own must not undo it in the same frame.
    sealed class Toggle { public int Frame = -1; }

    protected override void Update()
    {
        if (!Input.KeyPressed(KeyCode.F5) || Runtime.Current is not { } rt) return;
        var toggle = rt.Service<Toggle>();
        if (toggle.Frame == Time.FrameCount) return;
        toggle.Frame = Time.FrameCount;
        if (Screen.FullScreen) Screen.SetResolution(1280, 720, false);
        else Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, true);
    }
}
