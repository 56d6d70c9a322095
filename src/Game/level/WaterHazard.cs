using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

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
