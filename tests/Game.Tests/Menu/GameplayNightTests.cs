/*
 * Follows the night-mode choice from the menu into the farm scene by really starting level 0 from
 * the grid. PlayLevel0 saves the choice, taps through the menu and waits out the loading delay;
 * the tests then compare the lighting, fog and lamps of the loaded scene with the values its own
 * components hold.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>The night-mode choice reaches the gameplay scene: a level started from the grid plays at night.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class GameplayNightTests
{
    /// <summary>
    /// Level 0 is saved as open because the first tap on a locked level only buys it. The wait runs
    /// just past the three-second loading delay, and 30 more frames let the farm start up. The
    /// caller disposes the returned world.
    /// </summary>
    static MenuWorld PlayLevel0(int nightMode)
    {
        var w = new MenuWorld(() => { SaveStore.SetInt(SaveKeys.NightMode, nightMode); SaveStore.SetInt(SaveKeys.Lock(0), SaveKeys.Open); });
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tap(MenuWorld.LevelButton(0));
        w.RunGameSeconds(3.05);
        Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
        w.Tick(30);
        return w;
    }

    [Fact]
    public void With_night_mode_on_the_level_plays_under_a_night_sky_with_moonlight_dark_fog_and_headlights()
    {
        using var w = PlayLevel0(SaveKeys.NightOn);
        var night = w.Find("/Atmosphere").GetComponent<NightLighting>()!;
        Assert.True(night.IsNight);
        Assert.True(RenderSettings.Night);
        Assert.Equal(night.NightSky, RenderSettings.SkyColor);
        Assert.Equal((true, night.NightFogColor), (RenderSettings.Fog, RenderSettings.FogColor));
        var sun = w.Find("/Sun").GetComponent<Light>()!;
        Assert.Equal((night.MoonColor, night.MoonIntensity), (sun.Color, sun.Intensity));
        // The wood's day fade would bring the day's fog back when the farm starts; it rests at night.
        var wood = w.Find("/AllGameEnvironment/Wood");
        Assert.True(wood.ActiveInTree);
        Assert.False(wood.GetComponent<AtmoXfade>()!.Enabled);
        foreach (var vehicle in new[] { "/Tractor", "/Pickup" })
        {
            // The search includes inactive objects, and the filter leaves out lights that are not
            // night-only spots.
            var lamps = w.Find(vehicle).GetComponentsInChildren<Light>(true).Where(l => l.NightOnly && l.Type == LightType.Spot).ToArray();
            Assert.Equal(2, lamps.Length);
            // For unit vectors a dot product above 0.9 allows a headlight to point about 25
            // degrees off straight ahead.
            Assert.All(lamps, l => Assert.True(Vector3.Dot(l.Transform.Forward, w.Find(vehicle).Transform.Forward) > 0.9f, vehicle + " headlight faces ahead"));
        }
    }

    [Fact]
    public void Without_night_mode_the_level_keeps_its_day()
    {
        using var w = PlayLevel0(SaveKeys.NightOff);
        Assert.False(w.Find("/Atmosphere").GetComponent<NightLighting>()!.IsNight);
        Assert.False(RenderSettings.Night);
        // Compared with the atmosphere's own fog colour, so the test survives a change of the
        // day's palette.
        Assert.Equal(w.Find("/Atmosphere").GetComponent<SceneAtmosphere>()!.FogColor, RenderSettings.FogColor);
        Assert.True(w.Find("/AllGameEnvironment/Wood").GetComponent<AtmoXfade>()!.Enabled);
        Assert.Equal(1.15f, w.Find("/Sun").GetComponent<Light>()!.Intensity);
    }
}
