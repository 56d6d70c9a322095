using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The compass at the top of the driving screen: a flat arrow that turns to the next target's bearing from the
/// vehicle (or, on foot, the walker), taken against the picture (up the screen is ahead), so it points where the
/// gate shows, with the distance under it ("120 m"). Its head is a wide red point,
/// its tail a narrow yellow shaft with a notch, so it never reads the wrong way round. The arrow is drawn in the GUI
/// pass inside this object's rectangle; the distance goes on an outlined text of the canvas.
/// </summary>
public class HudCompass : Behaviour
{
    /// <summary>The text under the arrow.</summary>
    public Text? DistanceText;
    /// <summary>How quickly the drawn arrow turns after the bearing, per second (it would jitter with the bodywork otherwise).</summary>
    public float Turning = 10f;

    /// <summary>The bearing the arrow shows now, degrees clockwise from straight up.</summary>
    public float ShownBearing { get; private set; }
    /// <summary>Whether there is a target to show.</summary>
    public bool Showing { get; private set; }

    int shownMetres = -1;
    bool placed;

    /// <summary>"0 m" to "1999 m", made once: the distance changes most frames and must not make a string each time.</summary>
    static readonly string[] MetreTexts = MakeMetreTexts();

    static string[] MakeMetreTexts()
    {
        var t = new string[2000];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
        return t;
    }

    /// <summary>The distance as the compass writes it: whole metres, or kilometres past 2 km.</summary>
    public static string DistanceLabel(int metres) =>
        metres < MetreTexts.Length ? MetreTexts[Math.Max(0, metres)] : (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";

    protected override void OnEnable() => placed = false;

    protected override void Update()
    {
        var reading = Wayfinder.Current.ViewReading;
        Showing = reading.HasValue;
        if (DistanceText != null)
        {
            int metres = reading?.Metres ?? -1;
            if (metres != shownMetres) DistanceText.Value = metres < 0 ? "" : DistanceLabel(metres);
            shownMetres = metres;
        }
        if (reading is not { } r) return;
        if (!placed) ShownBearing = r.Bearing;
        else ShownBearing = FloatMath.LerpAngle(ShownBearing, r.Bearing, 1f - MathF.Exp(-Turning * Time.UnscaledDeltaTime));
        ShownBearing = FloatMath.DeltaAngle(0, ShownBearing);
        placed = true;
    }

    protected override void OnGuiPass()
    {
        // A full-screen ad covers the driving screen, the compass with it; a standing level's panel (paused, won,
        // lost) has the top of the screen.
        if (!Showing || Input.CapturedBy != null || Time.TimeScale < 0.001f || GetComponent<UIRect>() is not { } rect) return;
        var area = rect.ScreenRect;
        float side = MathF.Min(area.Width, area.Height);
        var box = new Rect(area.X + (area.Width - side) / 2, area.Y + (area.Height - side) / 2, side, side);
        var arrow = HudArrow.Picture;
        GUI.DrawTexture(box, arrow, new Rect(0, 0, arrow.Width, arrow.Height), ShownBearing);
    }
}

/// <summary>
/// The compass arrow's picture, made once in code and pointing up: a wide red head with a dark rim, a narrow pale
/// yellow shaft and a notched tail.
/// </summary>
public static class HudArrow
{
    public const int Size = 128;
    public static readonly Color Head = new(0.91f, 0.25f, 0.12f), Tail = new(0.97f, 0.86f, 0.35f), Rim = new(0.05f, 0.05f, 0.05f, 0.9f);

    /// <summary>The arrow's picture, painted once per run: a texture belongs to the run's window.</summary>
    public static Texture2D Picture
    {
        get
        {
            var made = PerRun.Get<Made>();
            return made.Picture ??= Paint();
        }
    }

    sealed class Made { public Texture2D? Picture; }

    /// <summary>Which part of the arrow a point of its square is on (x right, y down, 0 to 1): 2 head, 1 tail, 0 none.</summary>
    public static int PartAt(float x, float y, float grow = 0)
    {
        float cx = MathF.Abs(x - 0.5f);
        // The head: a triangle from its point at the top to its base. Long and pointed: a squat one turned half
        // round reads as pointing off its corners.
        const float tip = 0.02f, baseY = 0.55f, halfBase = 0.25f;
        if (y >= tip - grow && y <= baseY + grow && cx <= (y - tip) / (baseY - tip) * halfBase + grow) return 2;
        // The tail: a shaft with a V cut into its end.
        const float shaftHalf = 0.075f, end = 0.95f, notch = 0.1f;
        if (y > baseY - 0.01f && y <= end + grow && cx <= shaftHalf + grow && y <= end - notch * (1 - cx / shaftHalf) + grow) return 1;
        return 0;
    }

    static Texture2D Paint()
    {
        var t = new Texture2D(Size, Size) { Name = "compass arrow" };
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                float x = (px + 0.5f) / Size, y = (py + 0.5f) / Size;
                int part = PartAt(x, y);
                var c = part == 2 ? Head : part == 1 ? Tail : PartAt(x, y, 0.035f) != 0 ? Rim : new Color(0, 0, 0, 0);
                // Row 0 is the bottom: the picture's top row (the point) is the last one.
                t.SetPixel(px, Size - 1 - py, c);
            }
        t.Apply();
        return t;
    }
}
