/*
 * Checks the F5 full-screen switch and the timed loading bar by running both inside a real
 * Runtime, one 1/60 s tick at a time. Each test creates its Runtime before any scene object, then
 * feeds keys or time through the engine's static state (Input, Time) and reads the result from
 * Screen or the UI components. As that state is static, pressed keys are released again and the
 * time scale is set back to 1.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

public class FullScreenOptionTests
{
    /// <summary>
    /// The second tick, with the key up, lets the next call count as a new press and not as a hold.
    /// </summary>
    static void PressF5(Runtime rt)
    {
        Input.SetKeyState(KeyCode.F5, true);
        rt.Tick(1 / 60.0);
        Input.SetKeyState(KeyCode.F5, false);
        rt.Tick(1 / 60.0);
    }

    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1920, 1080)]
    public void F5_twice_returns_to_the_mode_it_started_in(bool startFull, int w, int h)
    {
        using var rt = new Runtime();
        Screen.SetResolution(w, h, startFull);
        new SceneObject("Option").AddComponent<FullScreenOption>();
        var display = Screen.CurrentResolution;

        PressF5(rt);
        // Leaving full screen must give a 1280 x 720 window, although this case started at 1920 x
        // 1080.
        if (startFull) Assert.Equal((1280, 720, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        else Assert.Equal((display.Width, display.Height, true), (Screen.Width, Screen.Height, Screen.FullScreen));

        PressF5(rt);
        Assert.Equal(startFull, Screen.FullScreen);
        if (!startFull) Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        else Assert.Equal((display.Width, display.Height), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_second_FullScreenOption_in_the_scene_does_not_undo_the_first()
    {
        using var rt = new Runtime();
        new SceneObject("Kept").AddComponent<FullScreenOption>();
        // If both components acted on one press, the two toggles would cancel out and the first
        // assertion would fail.
        new SceneObject("SceneOwn").AddComponent<FullScreenOption>();
        PressF5(rt);
        Assert.True(Screen.FullScreen);
        PressF5(rt);
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void Holding_F5_toggles_once()
    {
        using var rt = new Runtime();
        new SceneObject("Option").AddComponent<FullScreenOption>();
        Input.SetKeyState(KeyCode.F5, true);
        // Ten is even, so a toggle on each tick would end back in the window and be caught.
        for (int i = 0; i < 10; i++) rt.Tick(1 / 60.0);
        Input.SetKeyState(KeyCode.F5, false);
        rt.Tick(1 / 60.0);
        Assert.True(Screen.FullScreen);
    }
}

public class LoadingBarTests
{
    [Fact]
    public void The_bar_fills_over_its_seconds_of_real_time_even_when_the_game_crawls()
    {
        using var rt = new Runtime();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var fillGo = new SceneObject("Fill");
        fillGo.Transform.SetParent(canvas.Transform, false);
        var fill = fillGo.AddComponent<UIRect>();
        var percentGo = new SceneObject("Percent");
        percentGo.Transform.SetParent(canvas.Transform, false);
        var percent = percentGo.AddComponent<Text>();
        // Kept off until the bar's fields are set, so that it first becomes active with them in
        // place.
        canvas.Switch(false);
        var bar = canvas.AddComponent<LoadingBar>();
        bar.Fill = fill;
        bar.Percent = percent;
        bar.Seconds = 2;
        canvas.Switch(true);
        // At this scale 2.5 s of ticks is only 0.25 ms of game time; a bar that ran on scaled time
        // would stay near 0%.
        Time.TimeScale = 0.0001f;

        Assert.Equal(0f, fill.AnchorMax.X);
        Assert.Equal("0%", percent.Value);
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60.0);
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
        Assert.Equal("50%", percent.Value);
        // 60 + 90 ticks make 2.5 s, past the bar's 2 s, so the fill must stop at 1 and not run on
        // to 1.25.
        for (int i = 0; i < 90; i++) rt.Tick(1 / 60.0);
        Assert.Equal(1f, fill.AnchorMax.X);
        Assert.Equal("100%", percent.Value);
        Time.TimeScale = 1;
    }
}
