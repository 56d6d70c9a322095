using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// What the run has asked the message ticker to do: requesters call <see cref="Show"/> or <see cref="Clear"/>, and
/// the ticker takes the latest request at its next frame (a second request before then replaces the first).
/// </summary>
public sealed class Ticker
{
    /// <summary>The messages the gameplay scene's ticker holds, by index, with the font and colour each is shown in.</summary>
    public const int Success = 0, Failure = 1, WaterWarning = 2;

    bool pending, clear;
    int message, font;
    string? colour;

    static Ticker Run => PerRun.Get<Ticker>();

    /// <summary>Asks for message <paramref name="message"/> in font <paramref name="font"/> and colour "Red",
    /// "Green" or "Yellow" (any other leaves the colour as it was).</summary>
    public static void Show(int message, int font, string? colour)
    {
        var t = Run;
        t.message = message;
        t.font = font;
        t.colour = colour;
        t.pending = true;
    }

    public static void ShowSuccess() => Show(Success, 0, "Green");
    public static void ShowFailure() => Show(Failure, 2, "Red");
    public static void ShowWaterWarning() => Show(WaterWarning, 2, "Red");

    /// <summary>Asks for the text to be blanked (after any pending message).</summary>
    public static void Clear() => Run.clear = true;

    /// <summary>A message or a blanking is waiting for the ticker's next frame.</summary>
    public static bool Waiting => Run.pending || Run.clear;

    /// <summary>Drops what was asked before the ticker's scene started.</summary>
    internal static void Drop()
    {
        var t = Run;
        t.pending = false;
        t.clear = false;
    }

    internal static bool TakeMessage(out int message, out int font, out string? colour)
    {
        var t = Run;
        (message, font, colour) = (t.message, t.font, t.colour);
        if (!t.pending) return false;
        t.pending = false;
        return true;
    }

    internal static bool TakeClear()
    {
        var t = Run;
        if (!t.clear) return false;
        t.clear = false;
        return true;
    }
}

/// <summary>
/// The message ticker: types the gameplay scene's status messages into one text, letter by letter. It takes the
/// run's <see cref="Ticker"/> requests once a frame.
/// </summary>
public class ActiveText : Behaviour
{
    public Text? textArea;
    public string[] strings = [];
    public Font[] font = [];
    public float speed = 0.1f;
    public int stringIndex;
    public int characterIndex;

    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Yellow = new(1, 235f / 255f, 4f / 255f, 1);

    WaitGameSeconds? interval;
    float intervalFor = float.NaN;

    protected override void OnCreate()
    {
        Ticker.Drop();
        if (textArea != null) textArea.Value = "";
    }

    protected override void Update()
    {
        if (Ticker.TakeMessage(out int message, out int fontNo, out string? colour))
        {
            textArea!.Value = "";
            characterIndex = 0;
            stringIndex = message;
            textArea.Font = font[fontNo];
            if (colour == "Red") textArea.Color = Red;
            else if (colour == "Green") textArea.Color = Green;
            else if (colour == "Yellow") textArea.Color = Yellow;
            _ = strings[stringIndex];   // a message outside the list types nothing
            StartSequence("DisplayTimer");
        }
        if (Ticker.TakeClear()) textArea!.Value = "";
    }

    IEnumerator DisplayTimer()
    {
        while (true)
        {
            var message = strings[stringIndex];
            if (characterIndex > message.Length) yield break;
            if (intervalFor != speed) { interval = new WaitGameSeconds(speed); intervalFor = speed; }
            yield return interval;
            message = strings[stringIndex];
            if (characterIndex > message.Length) yield break;
            textArea!.Value = message[..characterIndex];
            characterIndex += 1;
        }
    }
}
