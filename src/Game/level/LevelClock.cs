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
