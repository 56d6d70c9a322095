/*
 * Checks how raw key, pointer and scroll changes become the state that game code reads. The
 * setters queue or store a change, and the next Tick makes it visible, so a test sets, ticks and
 * then asserts. Edges, pointer movement and scroll belong to one frame, while held keys and eased
 * axes carry over. The last two tests cover key names and noise, which need no runtime.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

public class InputTests
{
    /// <summary>
    /// A key that goes down and up before one tick spreads over two frames, the press first and the
    /// release in the next, so a quick tap is not lost.
    /// </summary>
    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_inside_a_frame_still_counts()
    {
        using var rt = new Runtime();
        Input.SetKeyState(KeyCode.W, true);
        rt.Tick(0.02);
        Assert.True(Input.KeyPressed(KeyCode.W));
        Assert.True(Input.KeyHeld(KeyCode.W));
        rt.Tick(0.02);
        Assert.False(Input.KeyPressed(KeyCode.W));
        Assert.True(Input.KeyHeld(KeyCode.W));
        Input.SetKeyState(KeyCode.W, false);
        rt.Tick(0.02);
        Assert.True(Input.KeyReleased(KeyCode.W));
        Assert.False(Input.KeyHeld(KeyCode.W));

        // down and up between two frames: seen as a press, then a release
        Input.SetKeyState(KeyCode.F5, true);
        Input.SetKeyState(KeyCode.F5, false);
        rt.Tick(0.02);
        Assert.True(Input.KeyPressed(KeyCode.F5));
        rt.Tick(0.02);
        Assert.True(Input.KeyReleased(KeyCode.F5));
    }

    [Fact]
    public void Pointer_buttons_report_down_held_and_up_and_the_position()
    {
        using var rt = new Runtime();
        Input.SetMousePosition(new Vector2(100, 200));
        Input.SetMouseButtonState(0, true);
        rt.Tick(0.02);
        Assert.True(Input.PointerPressed(0));
        Assert.Equal(new Vector2(100, 200), Input.MousePosition);
        // Ten pixels right and ten up read as 1 on both axes, which is 0.1 per pixel.
        Input.SetMousePosition(new Vector2(110, 190));
        rt.Tick(0.02);
        Assert.True(Input.PointerHeld(0));
        Assert.Equal(1f, Input.Axis("Mouse X"), 3);
        Assert.Equal(1f, Input.Axis("Mouse Y"), 3); // screen y grows downwards, the axis upwards
        Input.SetMouseButtonState(0, false);
        rt.Tick(0.02);
        Assert.True(Input.PointerReleased(0));
        Assert.False(Input.PointerHeld(1));
    }

    /// <summary>
    /// The axis moves 3 units a second: 0.1 s gives 0.3, and 0.6 s would give 1.8 but stops at 1.
    /// On reversal it drops to zero before easing, so one frame later it reads -0.3; without the
    /// drop it would read 0.7.
    /// </summary>
    [Fact]
    public void Keyboard_axes_ease_in_and_snap_through_zero_on_reversal()
    {
        using var rt = new Runtime();
        Input.SetKeyState(KeyCode.D, true);
        rt.Tick(0.1);
        Assert.Equal(0.3f, Input.Axis("Horizontal"), 3);
        Assert.Equal(1f, Input.AxisRaw("Horizontal"));
        for (int i = 0; i < 5; i++) rt.Tick(0.1);
        Assert.Equal(1f, Input.Axis("Horizontal"));
        Input.SetKeyState(KeyCode.D, false);
        Input.SetKeyState(KeyCode.LeftArrow, true);
        rt.Tick(0.1);
        Assert.Equal(-0.3f, Input.Axis("Horizontal"), 3);
        Input.SetKeyState(KeyCode.LeftArrow, false);
        Input.SetKeyState(KeyCode.W, true);
        rt.Tick(0.05);
        Assert.Equal(0.15f, Input.Axis("Vertical"), 3);
    }

    [Fact]
    public void Scroll_is_for_one_frame()
    {
        using var rt = new Runtime();
        Input.AddScroll(2);
        rt.Tick(0.02);
        Assert.Equal(0.2f, Input.Axis("Mouse ScrollWheel"), 4);
        rt.Tick(0.02);
        Assert.Equal(0f, Input.Axis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// Case does not matter. The digit needs care, as a plain enum parse takes "3" for a numeric
    /// value, not for the key Alpha3.
    /// </summary>
    [Theory]
    [InlineData("w", KeyCode.W)]
    [InlineData("F5", KeyCode.F5)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("3", KeyCode.Alpha3)]
    [InlineData("LeftArrow", KeyCode.LeftArrow)]
    public void Key_names_parse_for_scripts(string name, KeyCode expected)
    {
        Assert.True(Input.TryParseKey(name, out var k));
        Assert.Equal(expected, k);
    }

    [Fact]
    public void Perlin_noise_is_smooth_bounded_and_repeatable()
    {
        float prev = FloatMath.PerlinNoise(0.3f, 0.7f);
        Assert.Equal(prev, FloatMath.PerlinNoise(0.3f, 0.7f));
        // The walk crosses whole-number coordinates, where noise cells meet and a wrong blend
        // would show as a jump.
        for (float x = 0.3f; x < 5f; x += 0.01f)
        {
            float v = FloatMath.PerlinNoise(x, 0.7f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.05f);
            prev = v;
        }
    }
}
