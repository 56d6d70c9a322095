/*
 * Builds a button on a canvas in code, steps the runtime by small fixed frames and reads the
 * button's UIRect, which the animation moves and resizes. Make sets the timings that the tests'
 * frame counts are worked out from, so changing one means changing the other.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.UI;

/// <summary>A button that slides in and pulses: from the start on every switch-on, on real time unless told.</summary>
public class UIAnimationTests
{
    /// <summary>
    /// The button rests at (0, 40) and measures 300 x 64. It slides in from 500 to the left in 0.3
    /// s, then pulses by a tenth over 1 s.
    /// </summary>
    static (Runtime rt, SceneObject button, UIRect rect, UIAnimation anim) Make(bool gameTime = false)
    {
        var rt = new Runtime();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        var rect = button.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(0, 40);
        rect.SizeDelta = new Vector2(300, 64);
        var anim = button.AddComponent<UIAnimation>();
        anim.SlideFrom = new Vector2(-500, 0);
        anim.SlideSeconds = 0.3f;
        anim.Pulse = 0.1f;
        anim.PulseSeconds = 1f;
        anim.GameTime = gameTime;
        return (rt, button, rect, anim);
    }

    [Fact]
    public void It_slides_in_from_its_offset_then_pulses_and_starts_over_when_switched_on_again()
    {
        var (rt, button, rect, anim) = Make();
        using var run = rt;
        rt.Tick(0.01);
        Assert.True(rect.AnchoredPosition.X < -400, "it starts at the offset");
        // With the first frame this makes 0.31 s, just past the slide, so the position is exactly
        // the resting one.
        for (int k = 0; k < 30; k++) rt.Tick(0.01);
        Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
        // The widest point is 300 * 1.1 = 330.
        for (int k = 0; k < 50; k++) rt.Tick(0.01);   // half a pulse after the slide: at its widest
        Assert.Equal(330f, rect.SizeDelta.X, 1f);
        button.Switch(false);
        Assert.Equal(new Vector2(300, 64), rect.SizeDelta);   // put back as the scene had it
        button.Switch(true);
        Assert.Equal(0f, anim.Elapsed);
        // No frame has run since the switch: switching on itself moves the button to its offset.
        Assert.Equal(-500f, rect.AnchoredPosition.X, 0.01f);
        rt.Tick(0.01);
        Assert.True(rect.AnchoredPosition.X < -400, "and slides in again");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void On_real_time_it_moves_in_a_paused_game_and_on_game_time_it_waits(bool gameTime, bool moves)
    {
        var (rt, _, rect, _) = Make(gameTime);
        using var run = rt;
        Time.TimeScale = 0.0001f;
        // 1.2 s of real time is only 0.00012 s of game time, so on game time the slide has hardly
        // begun.
        for (int k = 0; k < 60; k++) rt.Tick(0.02);
        Assert.Equal(moves, rect.AnchoredPosition.X > -1f);
    }

    [Fact]
    public void Enabling_the_component_on_a_live_object_starts_it_from_the_beginning()
    {
        var (rt, _, rect, anim) = Make();
        using var run = rt;
        // After 0.4 s the slide is over, so -500 below can only come from a restart.
        for (int k = 0; k < 40; k++) rt.Tick(0.01);
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.Equal(-500f, rect.AnchoredPosition.X, 0.01f);
    }
}
