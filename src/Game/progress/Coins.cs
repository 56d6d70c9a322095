using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The coin balance in the store. Every payment goes through <see cref="Add"/>, so the balance never wraps.</summary>
public static class Coins
{
    public static int Balance => SaveStore.GetInt(SaveKeys.TotalCoins);

    /// <summary>Reads the balance, adds the amount and writes it back, held at the largest 32-bit value.</summary>
    public static int Add(int amount)
    {
        long sum = (long)SaveStore.GetInt(SaveKeys.TotalCoins) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SaveStore.SetInt(SaveKeys.TotalCoins, value);
        return value;
    }
}
