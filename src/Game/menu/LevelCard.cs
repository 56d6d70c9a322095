using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Writes a level button's face from the level's definition: its number (counted from 1), its kind and, on its
/// lock strip, its price, so the face never disagrees with what a tap costs; a won level shows a tick and its
/// best time.
/// </summary>
public class LevelCard : Behaviour
{
    public int Index;
    public LevelSelect? Grid;
    public Text? Number, Kind, Price, LockPrice;
    /// <summary>Tinted in the kind's colour.</summary>
    public Image? KindBand;
    /// <summary>The tick that marks a won level; shown only once it has a best time.</summary>
    public SceneObject? WonMark;

    static readonly string[] Kinds = ["Tow", "Pull", "Route", "Push"];
    static readonly Color[] KindColours =
    [
        new(0.85f, 0.51f, 0.17f),   // tow: orange
        new(0.25f, 0.50f, 0.75f),   // pull: blue
        new(0.30f, 0.60f, 0.20f),   // route: green
        new(0.56f, 0.36f, 0.71f),   // push: purple
    ];

    public static string KindOf(int level) => Kinds[(int)LevelDefinitions.Current[level].Kind];

    public static string PriceText(int coins) =>
        coins <= 0 ? "Free" : coins.ToString("N0", CultureInfo.InvariantCulture) + " coins";

    protected override void Start()
    {
        if (Number != null) Number.Value = (Index + 1).ToString(CultureInfo.InvariantCulture);
        if (Kind != null) Kind.Value = KindOf(Index);
        var level = LevelDefinitions.Current.At(Index);
        if (KindBand != null && level != null) KindBand.Color = KindColours[(int)level.Kind];
        int price = level?.Price ?? 0;
        // The price line shows once the level is bought and its lock strip has gone.
        // A won level shows its tick and best time there instead.
        double? best = BestTimes.Of(Index);
        if (Price != null) Price.Value = best is { } t ? "Best " + BestTimes.Format(t) : Application.IsMobilePlatform ? "Tap to play" : "Click to play";
        WonMark?.Switch(best != null);
        if (LockPrice != null) LockPrice.Value = PriceText(price);
    }
}
