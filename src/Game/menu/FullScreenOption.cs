using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>F5 switches between the window (1280 x 720, or the size the player left it at) and full screen at the display's resolution.</summary>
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
        if (Screen.FullScreen) { var (w, h) = PlayerSettings.WindowSize; Screen.SetResolution(w, h, false); }
        else Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, true);
    }
}
