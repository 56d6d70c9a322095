using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Furrowfield.Game.Tests.Level;
using Xunit;

namespace Furrowfield.Game.Tests.Behaviours;

/// <summary>
/// The push levels' steering slider worked from the keyboard and the gamepad: a held key slides it and the pushed
/// vehicle's wheels follow, a release brings it back, the stick sets it, the pointer wins, a rebinding is obeyed and
/// the hint names the keys.
/// </summary>
[Collection(ProcessWide.Name)]
public class PushKeysTests
{
    sealed class Rig : IDisposable
    {
        public readonly LevelRig Level = new([]);

        public Rig()
        {
            // The rig's on-screen pedals sit in the middle of its screen: kept hidden, they take no press.
            PlayerSettings.Touch = TouchControls.Hidden;
            Level.Find("/Canvas/SliderBus").Switch(true);
            Level.Tick();
        }

        public Slider Slider => Level.Slider;
        public string Hint => Level.TextAt("/Canvas/SliderBus/KeysHint");

        public float WheelAngle => Level.Find("/Pushed").Transform.Find("WheelFL")!.SceneObject.GetComponent<PhysicsWheel>()!.SteerAngle;

        public void Hold(KeyCode key, bool down) => Input.SetKeyState(key, down);

        /// <summary>
        /// The pointer pressed on the slider where its handle shows <paramref name="value"/>, or let go (null). The
        /// rig's ticker covers the slider's middle, so presses go beside it.
        /// </summary>
        public void Pointer(float? value)
        {
            if (value is not { } v)
            {
                Input.SetMouseButtonState(0, false);
                Level.Tick();
                return;
            }
            var r = Slider.ScreenRect;
            float travel = r.Width - r.Height;
            float norm = (v - Slider.MinValue) / (Slider.MaxValue - Slider.MinValue);
            Input.SetMousePosition(new Vector2(r.X + r.Height / 2 + travel * norm, r.Y + r.Height / 2));
            Input.SetMouseButtonState(0, true);
            Level.Tick();
        }

        public void Dispose()
        {
            foreach (var k in new[] { KeyCode.Q, KeyCode.E, KeyCode.Z, KeyCode.PadEast, KeyCode.PadLeftShoulder, KeyCode.PadRightShoulder })
                Input.SetKeyState(k, false);
            Input.SetMouseButtonState(0, false);
            Input.SetAxis(TractorUpDown.StickAxis, 0);
            Level.Dispose();
        }
    }

    [Theory]
    [InlineData(KeyCode.Q, -1)]
    [InlineData(KeyCode.E, 1)]
    [InlineData(KeyCode.PadLeftShoulder, -1)]
    [InlineData(KeyCode.PadRightShoulder, 1)]
    public void A_held_key_slides_the_slider_to_its_end_in_about_six_tenths_and_a_release_brings_it_back_to_the_middle(KeyCode key, int side)
    {
        using var rig = new Rig();
        Assert.True(rig.Level.Active("/Canvas/SliderBus/Hand"));
        rig.Hold(key, true);
        rig.Level.Seconds(0.3);
        float half = rig.Slider.Value * side;
        Assert.InRange(half, 11f, 19f);
        // The pushed vehicle's wheels turn the same way, on the slider's curve (at most a frame behind it).
        Assert.InRange(rig.WheelAngle * side, SliderSteering.Angle(half - 2f, 30f, 2f), SliderSteering.Angle(half, 30f, 2f) + 0.001f);
        Assert.False(rig.Level.Active("/Canvas/SliderBus/Hand"));

        rig.Level.Seconds(0.5);
        Assert.Equal(30f * side, rig.Slider.Value);
        Assert.Equal(30f * side, rig.WheelAngle, 3);
        rig.Level.Seconds(1);
        Assert.Equal(30f * side, rig.Slider.Value);   // held at the end, no further

        rig.Hold(key, false);
        rig.Level.Seconds(0.3);
        Assert.InRange(rig.Slider.Value * side, 11f, 19f);
        rig.Level.Seconds(0.5);
        Assert.Equal(0f, rig.Slider.Value);
        Assert.Equal(0f, rig.WheelAngle, 3);
        rig.Level.Seconds(1);
        Assert.Equal(0f, rig.Slider.Value);
    }

    [Fact]
    public void A_paused_game_moves_nothing_and_the_key_goes_on_after()
    {
        using var rig = new Rig();
        rig.Hold(KeyCode.Q, true);
        rig.Level.Seconds(0.2);
        float at = rig.Slider.Value;
        Assert.True(at < 0);
        rig.Level.Pause.PGame();
        for (int k = 0; k < 100; k++) rig.Level.Tick();
        Assert.Equal(at, rig.Slider.Value);
        rig.Level.Pause.RGame();
        rig.Level.Seconds(1.2);
        Assert.Equal(-30f, rig.Slider.Value);
    }

    [Theory]
    [InlineData(0.5f, 15f)]
    [InlineData(-1f, -30f)]
    [InlineData(0.2f, 6f)]
    public void The_right_stick_sets_the_slider_as_far_as_it_is_pushed_and_let_go_it_glides_back(float stick, float value)
    {
        using var rig = new Rig();
        Input.SetAxis(TractorUpDown.StickAxis, stick);
        rig.Level.Tick(2);
        Assert.Equal(value, rig.Slider.Value);
        rig.Level.Seconds(1);
        Assert.Equal(value, rig.Slider.Value);
        Input.SetAxis(TractorUpDown.StickAxis, 0);
        rig.Level.Seconds(0.8);
        Assert.Equal(0f, rig.Slider.Value);
    }

    [Fact]
    public void The_pointer_wins_over_the_keys_and_a_key_held_through_its_release_waits_to_be_pressed_again()
    {
        using var rig = new Rig();
        rig.Pointer(20f);
        Assert.Same(rig.Slider, UISystem.Pressed);
        float dragged = rig.Slider.Value;
        Assert.InRange(dragged, 18f, 22f);
        rig.Hold(KeyCode.Q, true);
        rig.Level.Seconds(1);
        Assert.Equal(dragged, rig.Slider.Value);
        Assert.True(rig.WheelAngle > 0);

        // Let go with Q still down: the slider centres itself as it always has, Q adds nothing.
        rig.Pointer(null);
        rig.Level.Seconds(1);
        Assert.InRange(rig.Slider.Value, -5f, 0f);

        rig.Hold(KeyCode.Q, false);
        rig.Level.Tick();
        rig.Hold(KeyCode.Q, true);
        rig.Level.Seconds(1);
        Assert.Equal(-30f, rig.Slider.Value);

        // A press while a key holds the slider at its end: the pointer takes it where it presses and keeps it there.
        rig.Pointer(-20f);
        Assert.Same(rig.Slider, UISystem.Pressed);
        rig.Level.Seconds(1);
        Assert.InRange(rig.Slider.Value, -22f, -18f);
    }

    [Fact]
    public void A_rebound_key_and_button_steer_the_slider_the_old_ones_do_not_and_the_hint_follows()
    {
        using var rig = new Rig();
        Assert.Equal("Q / E \u00B7 pad LB / RB", rig.Hint);

        Assert.Null(Controls.Current.Bind(GameAction.PushLeft, 0, KeyCode.Z));
        Assert.Null(Controls.Current.Bind(GameAction.PushRight, 0, KeyCode.PadEast));
        rig.Level.Tick();
        Assert.Equal("Z / E \u00B7 pad LB / B", rig.Hint);

        rig.Hold(KeyCode.Q, true);
        rig.Level.Seconds(0.5);
        Assert.Equal(0f, rig.Slider.Value);
        rig.Hold(KeyCode.Q, false);
        rig.Hold(KeyCode.Z, true);
        rig.Level.Seconds(1);
        Assert.Equal(-30f, rig.Slider.Value);
        rig.Hold(KeyCode.Z, false);
        rig.Level.Seconds(1);

        rig.Hold(KeyCode.PadRightShoulder, true);
        rig.Level.Seconds(0.5);
        Assert.Equal(0f, rig.Slider.Value);
        rig.Hold(KeyCode.PadRightShoulder, false);
        rig.Hold(KeyCode.PadEast, true);
        rig.Level.Seconds(1);
        Assert.Equal(30f, rig.Slider.Value);
        rig.Hold(KeyCode.PadEast, false);

        Controls.Current.Clear(GameAction.PushLeft, -1);
        Controls.Current.Clear(GameAction.PushRight, -1);
        rig.Level.Tick();
        Assert.Equal("Z / E", rig.Hint);
        Controls.Current.ResetToDefaults();
        rig.Level.Tick();
        Assert.Equal("Q / E \u00B7 pad LB / RB", rig.Hint);
    }
}
