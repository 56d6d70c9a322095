/*
 * Covers the push slider from its response curve to the lorry's motion. The curve test calls
 * SliderSteering alone; the others each build their own PushRig, push for a set distance, then
 * assert on what the rig measured or on the lorry's final pose.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>The push levels' steering slider and the lorry it steers: the response curve, the roll-out, a straight push.</summary>
public class PushSliderTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0.3f)]         // a nudge barely turns the wheels
    [InlineData(7.5f, 1.875f)]     // a quarter: a sixteenth of the lock
    [InlineData(15f, 7.5f)]
    [InlineData(-15f, -7.5f)]
    [InlineData(30f, 30f)]         // the end is the full lock
    [InlineData(-30f, -30f)]
    [InlineData(45f, 30f)]         // past the end (a longer slider) stays at the lock
    public void The_slider_steers_gently_near_the_middle_and_fully_at_its_ends(float value, float angle)
    {
        // The expected angles keep the sign and follow 30 * (value / 30) squared: 15 gives 30 *
        // 0.25 = 7.5.
        Assert.Equal(angle, SliderSteering.Angle(value, 30f, 2f), 3);
        // Values of 45 and 30 both give 30 degrees, so the way back is checked only inside the
        // range.
        if (MathF.Abs(value) <= 30f) Assert.Equal(value, SliderSteering.ValueFor(angle, 30f, 2f), 3);
    }

    [Fact]
    public void Let_go_at_the_push_pace_the_lorry_stops_within_a_few_metres()
    {
        using var rig = new PushRig();
        var (_, together, _) = rig.Push(16f, 0f, 40f);
        var (metres, kmh) = rig.LetGo();
        output.WriteLine($"let go at {kmh:F1} km/h: rolled {metres:F2} m");
        Assert.True(together);
        // Shows the roll began at the push pace; the lower limit on metres below rejects a lorry
        // that stops dead.
        Assert.InRange(kmh, 13f, 18f);
        Assert.InRange(metres, 0.5f, 6f);
    }

    [Theory]
    [InlineData(7.5f)]
    [InlineData(-7.5f)]
    public void Pushed_straight_with_the_slider_at_a_quarter_it_turns_gently_without_jackknifing(float slider)
    {
        using var rig = new PushRig();
        var (bend, together, turned) = rig.Push(16f, slider, 40f);
        output.WriteLine($"slider {slider}: bend at most {bend:F1} degrees, the lorry turned {turned:F1} over 40 m");
        Assert.True(together, "the lorry swung off the pickup's nose");
        // Bend is the worst of the whole push, and both it and the turn are absolute, so the same
        // limits serve either slider sign.
        Assert.True(bend < 15f, $"bent {bend:F1} degrees");
        Assert.True(turned > 3f, "the slider still steers");
    }

    [Theory]
    [InlineData(KeyCode.E, 1)]
    [InlineData(KeyCode.Q, -1)]
    public void A_held_push_steering_key_turns_the_pushed_lorry_its_way(KeyCode key, int side)
    {
        using var rig = new PushRig();
        // Taken before the push, so sideways movement is measured on a fixed axis while the lorry
        // turns.
        var right = rig.Pushed.Transform.Right;
        var from = rig.Pushed.Transform.Position;
        Input.SetKeyState(key, true);
        try
        {
            // Push first sets the slider to 0, so the full 30 asserted below has to come from the
            // held key.
            rig.Push(10f, 0f, 12f);
        }
        finally { Input.SetKeyState(key, false); }
        float aside = Vector3.Dot(rig.Pushed.Transform.Position - from, right);
        float facing = Vector3.Dot(rig.Pushed.Transform.Forward, right);
        output.WriteLine($"{key}: slider {rig.Slider.Value}, the lorry {aside:F2} m to the right, facing {facing:F2} to the right");
        Assert.Equal(30f * side, rig.Slider.Value);
        Assert.True(aside * side > 0.5f, $"moved {aside:F2} m to the right");
        // 0.1 is the sine of about 6 degrees of turn.
        Assert.True(facing * side > 0.1f, $"faces {facing:F2} to the right");
    }
}
