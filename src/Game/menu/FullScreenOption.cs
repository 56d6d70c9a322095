using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>F5 switches between a 1280 x 720 window and full screen at the display's resolution.</summary>
public class FullScreenOption : Behaviour
{
    // The boot scene's copy rides along through every scene; a scene that adds its own must not undo it in the same frame.
    static int toggledFrame = -1;
    static Runtime? toggledIn;

    protected override void Update()
    {
        if (!Input.KeyPressed(KeyCode.F5) || (toggledFrame == Time.FrameCount && toggledIn == Runtime.Current)) return;
        toggledFrame = Time.FrameCount;
        toggledIn = Runtime.Current;
        if (Screen.FullScreen) Screen.SetResolution(1280, 720, false);
        else Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, true);
    }
}
