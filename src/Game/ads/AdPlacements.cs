namespace Furrowfield.Game;

/// <summary>The banner placements the scenes ask for by name: size and screen position of each.</summary>
public static class AdPlacements
{
    public readonly record struct Placement(string Name, AdSize Size, AdPosition Position);

    /// <summary>In the order ShowBanner compares them. "CenterBig" sits at the top centre too.</summary>
    public static readonly Placement[] Table =
    [
        new("TopLeft", AdSize.Banner, AdPosition.TopLeft),
        new("TopCenter", AdSize.Banner, AdPosition.Top),
        new("TopCenterBig", AdSize.MediumRectangle, AdPosition.Top),
        new("TopRight", AdSize.Banner, AdPosition.TopRight),
        new("BottomLeft", AdSize.MediumRectangle, AdPosition.BottomLeft),
        new("BottomRight", AdSize.MediumRectangle, AdPosition.BottomRight),
        new("BottomCenter", AdSize.Banner, AdPosition.Bottom),
        new("CenterBig", AdSize.MediumRectangle, AdPosition.Top),
        new("Smart", AdSize.SmartBanner, AdPosition.Top),
        new("BottomBannerSmall", AdSize.Banner, AdPosition.Bottom),
    ];

    /// <summary>The only text BannerRequest accepts.</summary>
    public const string TopRightMediumRectangle = "top_right_MediumRectangle";
}
