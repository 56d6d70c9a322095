using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Shows the coin balance as the store holds it, so a reward or a purchase shows at once (stand-in menus).</summary>
public class CoinsLabel : Behaviour
{
    public Text? Label;
    /// <summary>Written before the number.</summary>
    public string Prefix = "Coins: ";
    int shown = int.MinValue;

    protected override void Update()
    {
        int coins = Coins.Balance;
        if (Label == null || coins == shown) return;
        shown = coins;
        Label.Value = Prefix + coins.ToString(CultureInfo.InvariantCulture);
    }
}
