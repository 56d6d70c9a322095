using System.Collections;
using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The level's clock of whole seconds: loaded at set-up, counting down once the job has been read.</summary>
public sealed class LevelClock
{
    static readonly WaitGameSeconds OneSecond = new(1);

    /// <summary>Seconds left; shown a second after each change.</summary>
    public int SecondsLeft;

    /// <summary>The level was lost on time (the clock ran out, or the level controller was told so).</summary>
    public bool TimedOut;

    /// <summary>Shows the time left a second after each tick until it reaches 0, then calls <paramref name="timeUp"/>.</summary>
    public IEnumerator Countdown(Func<Text?> display, Action timeUp)
    {
        while (true)
        {
            if (SecondsLeft <= 0)
            {
                timeUp();
                yield break;
            }
            yield return OneSecond;
            display()!.Value = SecondsLeft.ToString(CultureInfo.InvariantCulture);   // small numbers come from the runtime's cache: no string a second
            SecondsLeft -= 1;
        }
    }
}

/// <summary>
/// The water hazard: entering a "Water" volume warns and starts a 5 second countdown that fails the level; leaving
/// any volume before then calls it off. It warns once per stay.
/// </summary>
public sealed class WaterHazard
{
    static readonly WaitGameSeconds Countdown = new(5);

    bool armed = true;
    // Starts raised, so the first exit of any volume also counts as leaving the water.
    bool endsOnExit = true;
    TimedSequence? countdown;

    /// <summary>The vehicle is in water and the countdown runs.</summary>
    public bool InWater { get; private set; }

    /// <summary>The vehicle enters water; false when it was in water already.</summary>
    public bool Enter(Behaviour owner, Action drowned)
    {
        if (!armed) return false;
        armed = false;
        endsOnExit = true;
        Ticker.ShowWaterWarning();
        InWater = true;
        countdown = owner.StartSequence(Drowning(drowned));
        return true;
    }

    IEnumerator Drowning(Action drowned)
    {
        Log.Info("water coroutine start ");
        yield return Countdown;
        countdown = null;
        Ticker.Clear();
        drowned();
    }

    /// <summary>The vehicle leaves a volume (any volume): the countdown, if any, is called off.</summary>
    public void Leave(Behaviour owner)
    {
        if (!endsOnExit) return;
        owner.StopSequence(countdown);
        countdown = null;
        InWater = false;
        Log.Info("water coroutine stop ");
        armed = true;
        endsOnExit = false;
        Ticker.Clear();
    }
}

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
