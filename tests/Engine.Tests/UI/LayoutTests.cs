/*
 * Checks where UI elements end up and which value a slider settles on. The layout tests build a
 * Canvas with UIRect objects under it, set the anchors, and compare CanvasRect, in canvas units
 * with y up, against ScreenRect, in window pixels with y down. The slider tests go through the
 * scene loader and through code, since a value can arrive either way. A Runtime is made before any
 * SceneObject in each test, and its window size sets the canvas scale.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The reference size is 1280 x 720. For 800 x 600 the scale is the square root of 0.625 *
    /// 0.8333, about 0.7217.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(800, 600, 0.7216878f)]   // halfway between fitting width (0.625) and height (0.833) in log space
    public void The_canvas_scales_the_reference_resolution_to_the_window(int w, int h, float scale)
    {
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas is measured in units, not pixels: 1920 / 1.5 gives 1280 units, and 800 /
        // 0.7217 about 1108.5.
        Assert.Equal(w / scale, canvas.Size.X, 2);
    }

    /// <summary>
    /// Size is added to the span between the anchors, and the pivot is the point of the rectangle
    /// that gets placed. In the last row the width is 1280 - 40 = 1240, centred to start at 20. In
    /// the third the top right corner sits at (1270, 700), so the rectangle starts at (1170, 650).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, size, anchored position -> canvas rect (y up)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new Rect(590, 335, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new Rect(10, 20, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -20), new Rect(1170, 650, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new Rect(0, 0, 1280, 720) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(-40, 60), new(0, 10), new Rect(20, 10, 1240, 60) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        // The default window matches the reference size, so one unit is one pixel and only y
        // differs between the two rectangles: y 20 with height 50 becomes 720 - 20 - 50 = 650.
        using var runtime = new Runtime();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("Panel");
        go.Transform.SetParent(canvas.Transform);
        var rt = go.AddComponent<UIRect>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        Assert.Equal(expected, rt.CanvasRect);
        // Window pixels count y down from the top.
        Assert.Equal(new Rect(expected.X, 720 - expected.Y - expected.Height, expected.Width, expected.Height), rt.ScreenRect);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_it_when_it_moves()
    {
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var prt = panel.AddComponent<UIRect>();
        prt.Anchor = Vector2.Zero; prt.Pivot = Vector2.Zero; prt.SizeDelta = new(200, 100);
        var child = new SceneObject("Child");
        child.Transform.SetParent(panel.Transform);
        var crt = child.AddComponent<UIRect>();
        // Pins the child's top right corner to the panel's, hence x = 200 - 50 and y = 100 - 20.
        crt.Anchor = new(1, 1); crt.Pivot = new(1, 1); crt.SizeDelta = new(50, 20);
        Assert.Equal(new Rect(150, 80, 50, 20), crt.CanvasRect);
        // Only the parent moves, with no layout call before the next read. The child's top edge
        // stays at 80 + 20 = 100 units, 150 pixels above the window's bottom edge.
        prt.AnchoredPosition = new(100, 0);
        Assert.Equal(new Rect(250, 80, 50, 20), crt.CanvasRect);
        // 1.5 pixels per unit at 1920 x 1080.
        Assert.Equal(new Rect(375, 1080 - 100 * 1.5f, 75, 30), crt.ScreenRect);
        // An object without a rectangle fills its parent.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(panel.Transform);
        var img = plain.AddComponent<Image>();
        Assert.Equal(prt.ScreenRect, img.ScreenRect);
    }
}

public class SliderTests
{
    /// <summary>
    /// A value of -20 has to survive even when it is read before the range that allows it. Out of
    /// range, 99 ends at the maximum 40; with whole numbers 12.6 rounds to 13.
    /// </summary>
    [Theory]
    [InlineData("Value = -20\n    MinValue = -40\n    MaxValue = 40", -20f)]
    [InlineData("MinValue = -40\n    MaxValue = 40\n    Value = -20", -20f)]
    [InlineData("MinValue = -40\n    MaxValue = 40\n    Value = 99", 40f)]
    [InlineData("WholeNumbers = true\n    MinValue = -40\n    MaxValue = 40\n    Value = 12.6", 13f)]
    public void A_slider_takes_its_scene_value_whatever_order_the_fields_come_in(string fields, float expected)
    {
        var o = new RuntimeOptions();
        // Fields have to sit deeper than their component line, so the lines after the first are
        // moved from four spaces to six.
        o.SceneTexts["S"] = "object Canvas\n  component Canvas\n  object S\n    component Slider\n      " + fields.Replace("\n    ", "\n      ") + "\n";
        using var rt = new Runtime(o);
        rt.LoadSceneNow("S");
        Assert.Equal(expected, rt.FindByPath("/Canvas/S")!.GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void Setting_the_value_in_code_fires_the_change_event_once_per_change()
    {
        using var runtime = new Runtime();
        var s = new SceneObject("S").AddComponent<Slider>();
        s.MinValue = -40; s.MaxValue = 40;
        int changes = 0;
        s.OnValueChanged.AddListener(() => changes++);
        s.Value = 7;
        s.Value = 7;
        s.Value = -7;
        s.SetValueWithoutNotify(3);
        // Setting 7 and -7 count; the repeated 7 and the silent 3 don't, though the 3 is still
        // stored.
        Assert.Equal(2, changes);
        Assert.Equal(3f, s.Value);
    }
}
