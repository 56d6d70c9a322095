/*
 * Plays through the garage screen of the menu: switching the display vehicle, painting, starting a
 * level and going back. A fresh MenuWorld per test taps buttons by scene path, or calls the paint
 * methods on its Menu directly, and the results are read from the active objects, SaveStore, the
 * named materials and AdNetwork. The vehicle choice lives in the store under CarNo, whereas paint
 * lives only in the shared materials.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>The garage: the two display vehicles, what the arrows store, the paints, and its two ways out.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class GarageTests
{
    const string Tractor = "/Garage/Turntable/Tractor", Pickup = "/Garage/Turntable/Pickup";
    const string Next = "/Canvas/Garage/TractorControls", Back = "/Canvas/Garage/PickupControls";

    /// <summary>
    /// The order is tractor, pickup, tractor's controls, pickup's controls. A vehicle must appear
    /// together with its own controls, so the tests expect only (true, false, true, false) or its
    /// exact opposite.
    /// </summary>
    static (bool, bool, bool, bool) Shown(MenuWorld w) => (w.Active(Tractor), w.Active(Pickup), w.Active(Next), w.Active(Back));

    [Fact]
    public void The_arrows_switch_the_vehicle_on_the_turntable_and_store_it()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/GarageButton");
        Assert.True(w.Active("/Canvas/Garage"));
        Assert.False(w.Active("/Canvas/MainPanel"));
        Assert.Equal((true, false, true, false), Shown(w));

        // NextArrow belongs to the tractor's controls and BackArrow to the pickup's, so the arrow
        // to tap depends on which vehicle is showing.
        w.Tap(Next + "/NextArrow");
        Assert.Equal((false, true, false, true), Shown(w));
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.CarNo));

        w.Tap(Back + "/BackArrow");
        Assert.Equal((true, false, true, false), Shown(w));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.CarNo));
    }

    [Fact]
    public void The_turntable_turns_a_degree_a_frame_about_its_own_upright()
    {
        using var w = new MenuWorld();
        var table = w.Find("/Garage/Turntable").Transform;
        var at = table.Position;
        float before = table.EulerAngles.Y;
        w.Tick(10);
        // DeltaAngle keeps the result at 10 even if the turn passes 360: from 355 to 5 degrees is
        // still 10. The unchanged position checked next shows that the table spins in place.
        Assert.Equal(10f, FloatMath.DeltaAngle(before, table.EulerAngles.Y), 3);
        Assert.Equal(at, table.Position);
    }

    [Fact]
    public void The_garage_opens_on_the_vehicle_stored_last()
    {
        // The choice goes into the store through the constructor's callback, so it is there before
        // the garage is opened.
        using var w = new MenuWorld(() => SaveStore.SetInt(SaveKeys.CarNo, 1));
        w.Tap("/Canvas/MainPanel/GarageButton");
        Assert.Equal((false, true, false, true), Shown(w));
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.CarNo));
    }

    /// <summary>
    /// The second value is the index expected in the menu's tex array, and -1 marks a name that
    /// must be ignored. Matching is case-sensitive, so "Yellow" paints nothing.
    /// </summary>
    [Theory]
    [InlineData("yellow", 0)]
    [InlineData("blue", 3)]
    [InlineData("red", 2)]
    [InlineData("green", 1)]
    [InlineData("Yellow", -1)]
    [InlineData("purple", -1)]
    [InlineData("", -1)]
    public void The_tractor_is_painted_by_texture_with_the_lower_case_names_only(string colour, int entry)
    {
        using var w = new MenuWorld();
        var m = w.Menu;
        m.PaintTractor("green");                                     // a known start
        m.PaintTractor(colour);
        // An ignored name must leave the green start, which is index 1. "blue" expects tex[3],
        // while "purple" expects tex[1].
        Assert.Same(m.tex[entry < 0 ? 1 : entry], m.TractorMaterial!.GetTexture("_MainTex"));
        // Painting changes the texture on the one named material and must not swap in another, or
        // other users of that material would miss the change.
        Assert.Same(Material.Named("TractorPaint"), m.TractorMaterial);
    }

    [Theory]
    [InlineData("Orange", 225, 129, 0)]
    [InlineData("Red", 245, 0, 0)]
    [InlineData("Green", 2, 68, 18)]
    [InlineData("Yellow", 245, 245, 0)]
    [InlineData("yellow", -1, 0, 0)]
    [InlineData("Blue", -1, 0, 0)]
    public void The_pickup_is_painted_by_colour_with_the_capitalised_names_only(string colour, int r, int g, int b)
    {
        using var w = new MenuWorld();
        var m = w.Menu;
        m.PaintPickup("Red");
        m.PaintPickup(colour);
        // A red value of -1 marks a name that must be ignored, so the pickup keeps the Red it was
        // given first, 245/255. "Orange" expects 225/255, 129/255 and 0.
        var want = r < 0 ? new Color(245 / 255f, 0, 0, 1) : new Color(r / 255f, g / 255f, b / 255f, 1);
        Assert.Equal(want, m.PickupMaterial!.Color);
    }

    [Fact]
    public void Paint_is_not_stored_but_lasts_the_run_in_the_shared_materials()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/GarageButton");
        w.Tap(Next + "/Paintblue");
        w.Tap(Next + "/NextArrow");
        w.Tap(Back + "/PaintOrange");
        // The gameplay vehicles paint their bodies with the same named materials.
        Assert.Same(w.Menu.tex[3], Material.Named("TractorPaint").MainTexture);
        Assert.Equal(new Color(225 / 255f, 129 / 255f, 0, 1), Material.Named("PickupPaint").Color);
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.TotalCoins));

        w.Load("menu");                                             // another menu of the same run keeps the paint
        // The texture is compared by name, so the check does not depend on the reloaded menu
        // holding the same texture object.
        Assert.Equal(w.Menu.tex[3].Name, w.Menu.TractorMaterial!.MainTexture!.Name);
        Assert.Equal(new Color(225 / 255f, 129 / 255f, 0, 1), w.Menu.PickupMaterial!.Color);
    }

    /// <summary>
    /// Levels 9 and 10 are neighbours with different answers: 9 must store vehicle 0 and 10 must
    /// store vehicle 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(12, 1)]
    public void Play_from_the_garage_starts_the_stored_level_with_the_vehicle_its_index_decides(int level, int vehicle)
    {
        using var w = new MenuWorld(() => SaveStore.SetInt(SaveKeys.LevelToPlay, level));
        w.Tap("/Canvas/MainPanel/GarageButton");
        // The arrow stores 1, so the rows for levels 3 and 9 pass only if Play writes 0 over it.
        w.Tap(Next + "/NextArrow");                                 // the choice made here is replaced
        w.Tap("/Canvas/Garage/PlayButton");
        Assert.Equal(vehicle, SaveStore.GetInt(SaveKeys.CarNo));
        Assert.False(w.Active("/Canvas/Garage"));
        Assert.False(w.Active(Tractor));
        Assert.True(w.Active("/Canvas/Loding"));
        // The two waits bracket a loading delay of about 3 seconds: the menu is still active after
        // 2.95 and the gameplay scene is active after 3.05.
        w.RunGameSeconds(2.95);
        Assert.Equal("menu", Scenes.ActiveSceneName);
        w.RunGameSeconds(0.1);
        Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
        Assert.Equal(level, SaveStore.GetInt(SaveKeys.LevelToPlay));
    }

    [Fact]
    public void Back_from_the_garage_shows_the_level_panel_with_an_interstitial_and_the_menu_banner()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/GarageButton");
        // Counted just before the tap, so the entry at this index is the first full-screen ad that
        // going back adds.
        int before = AdNetwork.FullScreenAds.Count;
        w.Tap("/Canvas/Garage/BackButton");
        Assert.Equal((false, false, true), (w.Active("/Canvas/Garage"), w.Active(Tractor), w.Active("/Canvas/LevelPanel")));
        Assert.Equal(FullScreenAdKind.Interstitial, AdNetwork.FullScreenAds[before].Kind);
        Assert.Equal(AdPosition.BottomRight, Assert.Single(AdNetwork.Banners).Position);
    }
}
