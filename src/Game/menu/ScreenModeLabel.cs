using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Says whether the game is windowed or full screen, and at which size: a line for the developer, shown on the
/// menus only with --debug (the text and its log line are kept either way).
/// </summary>
public class ScreenModeLabel : Behaviour
{
    /// <summary>Set by the command line (--debug) before the run starts.</summary>
    public static bool Shown => StartOptions.Current.DebugLabel;

    public Text? Label;
    int width = -1, height = -1;
    bool full;

    protected override void Start()
    {
        if (Label != null && !Shown) Label.SceneObject.Switch(false);
    }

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
