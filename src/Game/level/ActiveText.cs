using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The message ticker: types the gameplay scene's status messages into one text, letter by letter. Requesters
/// write <see cref="IndexNo"/>, <see cref="FontNo"/> and <see cref="color"/>, then raise <see cref="isText"/>;
/// <see cref="textClear"/> blanks the text. The fields are read once a frame.
/// </summary>
public class ActiveText : Behaviour
{
    public Text? textArea;
    public string[] strings = [];
    public Font[] font = [];
    public float speed = 0.1f;
    public int stringIndex;
    public int characterIndex;

    public static bool isText;
    public static int IndexNo;
    public static int FontNo;
    public static string? color;
    public static bool textClear;

    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Yellow = new(1, 235f / 255f, 4f / 255f, 1);

    WaitGameSeconds? interval;
    float intervalFor = float.NaN;

    protected override void OnCreate()
    {
        isText = false;
        textClear = false;
        if (textArea != null) textArea.Value = "";
    }

    protected override void Update()
    {
        if (isText)
        {
            isText = false;
            textArea!.Value = "";
            characterIndex = 0;
            stringIndex = IndexNo;
            textArea.Font = font[FontNo];
            if (color == "Red") textArea.Color = Red;
            else if (color == "Green") textArea.Color = Green;
            else if (color == "Yellow") textArea.Color = Yellow;
            _ = strings[stringIndex];   // a message outside the list types nothing
            StartSequence("DisplayTimer");
        }
        if (textClear)
        {
            textClear = false;
            textArea!.Value = "";
        }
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
