using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The level's cameras: the camera button cycles chase, top and cab; leaving an "inside" volume toggles the cab
/// view (which the run keeps), and the toggle waits 2 seconds before it can fire again. Any exit disarms it.
/// </summary>
public sealed class CabView
{
    bool armed = true;

    /// <summary>Which camera the camera button shows next: 0 top, 1 cab, 2 chase.</summary>
    public int NextCamera { get; private set; }

    /// <summary>The toggle can fire at the next exit.</summary>
    public bool Armed => armed;

    /// <returns>true when the cab view was toggled (re-arm it later with <see cref="Rearm"/>)</returns>
    public bool Leave(SceneObject volume, SceneObject? chase, SceneObject? top, SceneObject? cab)
    {
        if (!armed) return false;
        armed = false;
        if (!volume.HasTag("inside")) return false;
        var run = LevelRun.Current;
        if (run.CabView)
        {
            run.CabView = false;
            chase?.Switch(true);
            top?.Switch(false);
            cab?.Switch(false);
        }
        else
        {
            run.CabView = true;
            top?.Switch(false);
            cab?.Switch(true);
            chase?.Switch(false);
        }
        return true;
    }

    public void Rearm() => armed = true;

    public void Cycle(SceneObject? chase, SceneObject? top, SceneObject? cab)
    {
        int c = NextCamera;
        NextCamera = c + 1;
        switch (c)
        {
            case 0: chase?.Switch(false); top?.Switch(true); break;
            case 1: top?.Switch(false); cab?.Switch(true); break;
            case 2: chase?.Switch(true); cab?.Switch(false); NextCamera = 0; break;
        }
    }
}
