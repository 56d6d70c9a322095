using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The coin balance in the store. Every payment goes through <see cref="Add"/>, so the balance never wraps.</summary>
public static class Coins
{
    /// <summary>The balance; a negative one (no payment makes it) is mended to 0.</summary>
    public static int Balance => SaveStore.GetMended(SaveKeys.TotalCoins, 0, v => Math.Max(v, 0), "a coin balance (0 or more)");

    /// <summary>Reads the balance, adds the amount and writes it back, held at the largest 32-bit value.</summary>
    public static int Add(int amount)
    {
        long sum = (long)Balance + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SaveStore.SetInt(SaveKeys.TotalCoins, value);
        return value;
    }
}
