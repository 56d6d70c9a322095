using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>A banner size of the ad network: fixed sizes, or smart (screen-wide, height chosen by the network).</summary>
public sealed class AdSize
{
    public int Width { get; }
    public int Height { get; }
    public bool IsSmart { get; }
    public string Name { get; }

    AdSize(string name, int width, int height, bool smart) { Name = name; Width = width; Height = height; IsSmart = smart; }

    public static readonly AdSize Banner = new("Banner", 320, 50, false);
    public static readonly AdSize MediumRectangle = new("MediumRectangle", 300, 250, false);
    public static readonly AdSize SmartBanner = new("SmartBanner", -1, -1, true);

    public override string ToString() => Name;
}

/// <summary>Where the ad network anchors a banner view on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A plain ad request: no targeting, no extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public string Message { get; }
    public AdErrorEventArgs(string message) { Message = message; }
}

/// <summary>What a rewarded ad says the player earned.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; }
    public double Amount { get; }
    public Reward(string type, double amount) { Type = type; Amount = amount; }
}

/// <summary>Where ads sit on the UI's 1280 x 720 reference screen.</summary>
public static class AdLayout
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;

    /// <summary>The smart banner's height for a screen height: 32 on short screens, 50 up to 720, 90 above.</summary>
    public static float SmartHeight(float screenHeight) => screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90;

    public static Rect Place(AdSize size, AdPosition position, float screenWidth = ReferenceWidth, float screenHeight = ReferenceHeight)
    {
        float w = size.IsSmart ? screenWidth : size.Width;
        float h = size.IsSmart ? SmartHeight(screenHeight) : size.Height;
        float left = 0, centreX = (screenWidth - w) / 2, right = screenWidth - w;
        float top = 0, centreY = (screenHeight - h) / 2, bottom = screenHeight - h;
        return position switch
        {
            AdPosition.Top => new Rect(centreX, top, w, h),
            AdPosition.Bottom => new Rect(centreX, bottom, w, h),
            AdPosition.TopLeft => new Rect(left, top, w, h),
            AdPosition.TopRight => new Rect(right, top, w, h),
            AdPosition.BottomLeft => new Rect(left, bottom, w, h),
            AdPosition.BottomRight => new Rect(right, bottom, w, h),
            _ => new Rect(centreX, centreY, w, h),
        };
    }
}
