using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Shows whether the game is windowed or full screen, and at which size (stand-in scenes).</summary>
public class ScreenModeLabel : Behaviour
{
    public Text? Label;
    int width = -1, height = -1;
    bool full;

    protected override void Update()
    {
        if (Label == null || (Screen.Width == width && Screen.Height == height && Screen.FullScreen == full)) return;
        width = Screen.Width;
        height = Screen.Height;
        full = Screen.FullScreen;
        Label.Value = (full ? "full screen " : "window ") + width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);
        Log.Info("screen: " + Label.Value);
    }
}
