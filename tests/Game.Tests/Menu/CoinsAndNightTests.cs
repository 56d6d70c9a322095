/*
 * Checks that coin payments stop at the largest int, and that the night lighting component follows
 * the saved NightMode value, without loading any shipped scene. The lighting tests must save that
 * value before they call Build, because Build switches the atmosphere on and runs the one frame
 * whose effect is then read from the global RenderSettings.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

public class CoinsTests
{
    /// <summary>
    /// The third row lands exactly on the limit. The fourth would pass it by 799, which plain int
    /// addition would wrap to a negative balance, so the sum has to be held at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 833, 833)]
    [InlineData(100, 1000, 1100)]
    [InlineData(int.MaxValue - 833, 833, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 800, int.MaxValue)]
    [InlineData(int.MaxValue, 1000, int.MaxValue)]
    public void A_payment_adds_to_the_stored_balance_and_holds_at_the_largest_32_bit_value(int before, int amount, int after)
    {
        using var rt = new Runtime();
        SaveStore.SetInt(SaveKeys.TotalCoins, before);
        Assert.Equal(after, Coins.Add(amount));
        Assert.Equal(after, SaveStore.GetInt(SaveKeys.TotalCoins));
    }
}

public class NightLightingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// Runtime and disposes it.
    /// </summary>
    readonly Runtime rt;

    public NightLightingTests() => rt = new Runtime();

    public void Dispose() => rt.Dispose();

    (NightLighting Night, Light Sun, SceneObject Lamp, SceneObject DaySign) Build()
    {
        var atmosphere = new SceneObject("Atmosphere");
        // Kept off while the sun and the two lists are assigned, so the components first run with
        // their references in place.
        atmosphere.Switch(false);
        var air = atmosphere.AddComponent<SceneAtmosphere>();
        air.SkyTint = new Color(0.5f, 0.7f, 0.9f);
        air.Fog = false;
        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Intensity = 1.1f;
        var lamp = new SceneObject("Headlight");
        var sign = new SceneObject("DaySign");
        var night = atmosphere.AddComponent<NightLighting>();
        night.Sun = sun;
        night.NightObjects = [lamp];
        night.DayObjects = [sign];
        atmosphere.Switch(true);
        rt.Tick(1 / 60.0);
        return (night, sun, lamp, sign);
    }

    [Fact]
    public void With_night_mode_saved_the_scene_plays_at_night_with_its_lamps_on()
    {
        SaveStore.SetInt(SaveKeys.NightMode, 3);
        var (night, sun, lamp, sign) = Build();
        Assert.True(night.IsNight);
        Assert.Equal(night.NightSky, RenderSettings.SkyColor);
        Assert.Equal(night.NightAmbient, RenderSettings.AmbientLight);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((night.MoonColor, night.MoonIntensity), (sun.Color, sun.Intensity));
        Assert.Equal((true, false), (lamp.Active, sign.Active));
        Assert.Equal(new Color(0.5f, 0.7f, 0.9f), Material.Named("Sky").GetColor("_Tint"));   // the day sky of other scenes stays
    }

    /// <summary>
    /// Only 3 means night: neither another non-zero value nor 3 with its sign turned may count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-3)]
    public void Any_other_saved_value_leaves_the_day_as_built_with_the_lamps_off(int saved)
    {
        SaveStore.SetInt(SaveKeys.NightMode, saved);
        var (night, sun, lamp, sign) = Build();
        Assert.False(night.IsNight);
        Assert.Equal(new Color(0.5f, 0.7f, 0.9f), RenderSettings.SkyColor);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(1.1f, sun.Intensity);
        Assert.Equal((false, true), (lamp.Active, sign.Active));
    }
}
