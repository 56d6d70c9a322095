using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Takes every banner off the screen when a driving scene starts: a banner the menu left up would sit over the
/// pedals and the steering.
/// </summary>
public class ClearBanners : Behaviour
{
    protected override void OnCreate() => Clear();

    public static void Clear()
    {
        AdsScript.instance?.RemoveBanner();
        var left = AdNetwork.Banners;
        for (int i = left.Count - 1; i >= 0; i--)
            if (!left[i].IsDestroyed) left[i].Destroy();
    }
}
