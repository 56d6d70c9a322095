using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>F5 switches between a 1280 x 720 window and full screen at the display's resolution.</summary>
public class FullScreenOption : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F5)) return;
        if (Screen.FullScreen) Screen.SetResolution(1280, 720, false);
        else Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, true);
    }
}
