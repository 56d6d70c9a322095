using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The boot and loading screens' progress bar: fills in real time over the scene's wait.</summary>
public class LoadingBar : Behaviour
{
    /// <summary>The bar's fill, stretched from the left edge as the wait goes by.</summary>
    public UIRect? Fill;
    /// <summary>Shows the progress as a percentage, if set.</summary>
    public Text? Percent;
    public float Seconds = 2f;

    static readonly string[] percents = MakePercents();
    double start;
    int shown = -1;

    static string[] MakePercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return p;
    }

    /// <summary>How far along the wait is, 0 to 1.</summary>
    public float Progress => Seconds <= 0 ? 1f : FloatMath.Clamp01((float)((Time.RealTime - start) / Seconds));

    protected override void OnEnable()
    {
        start = Time.RealTime;
        shown = -1;
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        float p = Progress;
        if (Fill != null) Fill.AnchorMax = new Vector2(p, 1);
        int percent = (int)(p * 100);
        if (Percent != null && percent != shown)
        {
            shown = percent;
            Percent.Value = percents[percent];
        }
    }
}
