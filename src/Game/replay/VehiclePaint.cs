using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The paint the garage left on the two vehicles (their shared paint materials), as a replay records it.</summary>
public static class VehiclePaint
{
    public const string TractorPaint = "TractorPaint", PickupPaint = "PickupPaint";

    /// <summary>"tractor TEXTURE" or "pickup RRGGBBAA", for the vehicle the level is driven with.</summary>
    public static string Describe(SceneObject vehicle)
    {
        bool pickup = SaveStore.GetInt(SaveKeys.CarNo) == 1;
        var m = Material.Named(pickup ? PickupPaint : TractorPaint);
        if (!pickup) return "tractor " + (m.MainTexture?.Name ?? "");
        var c = m.Color;
        return string.Create(CultureInfo.InvariantCulture, $"pickup {Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");
    }

    /// <summary>Paints the vehicle as recorded: the pickup's colour, or the tractor's texture (one the game generates).</summary>
    public static void Apply(string paint)
    {
        if (paint.StartsWith("tractor ", StringComparison.Ordinal))
        {
            // A description names a generated texture; a file one is not loaded on a replay's word.
            var texture = paint[8..];
            if (!texture.TrimStart().StartsWith("file", StringComparison.Ordinal) && Texture2D.TryShared(texture, out var t, out _))
                Material.Named(TractorPaint).MainTexture = t;
            return;
        }
        if (!paint.StartsWith("pickup ", StringComparison.Ordinal) || paint.Length != 15) return;
        if (!uint.TryParse(paint.AsSpan(7), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return;
        Material.Named(PickupPaint).Color = new Color((v >> 24 & 255) / 255f, (v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);
    }

    static int Byte(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
}
