/*
 * Loads the demo scene headless, moves an injected mouse one frame at a time, and checks both the
 * widgets' state and the events the scene's UIEventLog recorded. A test starts with LoadDemo,
 * fetches widgets by path and sends Pointer steps; a click is one step with the button down
 * followed by one with it up. Input, Runtime.Current and UISystem are static, so a scene must be
 * loaded before Widget or Pointer is used. Positions are worked out from each widget's ScreenRect,
 * which lets the same steps run at each window size.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.UI;

/// <summary>The demo scene file, headless, driven by injected pointer input at three window sizes.</summary>
public class PointerTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Loads the scene at once and runs one frame, so a test starts from a scene that has already
    /// been updated. The log is looked up by object name after the load, so it belongs to this
    /// scene.
    /// </summary>
    internal static (Runtime rt, UIEventLog log) LoadDemo(int w, int h)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Content, ScreenWidth = w, ScreenHeight = h });
        rt.LoadSceneNow("demo");
        rt.Tick(1 / 60.0);
        return (rt, SceneObject.Find("Demo")!.GetComponent<UIEventLog>()!);
    }

    /// <summary>
    /// Input is set first because widgets react to it during the tick. The button state stays until
    /// the next call, so two calls in a row with down = true are one held press, not two.
    /// </summary>
    static void Pointer(Runtime rt, Vector2 p, bool down)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButtonState(0, down);
        rt.Tick(1 / 60.0);
    }

    /// <summary>
    /// A path that finds no object throws here; a missing component comes back as null and fails at
    /// its first use in the test.
    /// </summary>
    static T Widget<T>(string path) where T : Component => Runtime.Current!.FindByPath(path)!.GetComponent<T>()!;

    /// <summary>
    /// The first two sizes are both 16:9 and differ in scale only; 800 x 600 is 4:3, so it also
    /// changes the shape of the screen.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    [Theory, MemberData(nameof(Sizes))]
    public void A_press_and_release_on_the_button_calls_its_bound_handler_once(int w, int h)
    {
        var (rt, log) = LoadDemo(w, h);
        using var run = rt;
        var r = Widget<Button>("/Canvas/PlayButton").ScreenRect;
        Assert.True(r.XMax <= w && r.YMax <= h && r.X >= 0 && r.Y >= 0, $"button {r} should be on a {w}x{h} screen");
        Pointer(rt, r.Center, true);
        Assert.Equal(0, log.Count("button"));   // a click is the release over the button
        Pointer(rt, r.Center, false);
        Assert.Equal(1, log.Count("button"));
        // Another frame with the button still up is not a new release, so the count stays at 1.
        Pointer(rt, r.Center, false);
        Assert.Equal(1, log.Count("button"));
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Pressing_beside_the_button_or_leaving_it_before_the_release_does_not_click(int w, int h)
    {
        var (rt, log) = LoadDemo(w, h);
        using var run = rt;
        var r = Widget<Button>("/Canvas/PlayButton").ScreenRect;
        // First case: press and release both happen 5 pixels left of the button.
        Pointer(rt, new Vector2(r.X - 5, r.Center.Y), true);
        Pointer(rt, new Vector2(r.X - 5, r.Center.Y), false);
        // Second case: the press starts on the button, but the pointer is dragged 30 pixels above
        // its top edge before the release, which cancels the click.
        Pointer(rt, r.Center, true);
        Pointer(rt, new Vector2(r.Center.X, r.Y - 30), true);
        Pointer(rt, new Vector2(r.Center.X, r.Y - 30), false);
        Assert.Equal(0, log.Count("button"));
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Dragging_the_slider_moves_it_and_fires_press_and_release(int w, int h)
    {
        var (rt, log) = LoadDemo(w, h);
        using var run = rt;
        var slider = Widget<Slider>("/Canvas/Steer");
        var r = slider.ScreenRect;
        // One pixel inside the left edge gives the lowest value, -40. The press alone moves the
        // handle, with no drag needed.
        Pointer(rt, new Vector2(r.X + 1, r.Center.Y), true);
        Assert.Equal(1, log.Count("slider press"));
        Assert.Equal(-40f, slider.Value);
        // Centre plus a quarter of the width is three quarters along: -40 + 0.75 * 80 = 20, with 5
        // allowed either way.
        Pointer(rt, new Vector2(r.Center.X + r.Width / 4, r.Center.Y), true);
        Assert.InRange(slider.Value, 15f, 25f);
        Assert.Equal(MathF.Round(slider.Value), slider.Value);   // whole numbers
        Pointer(rt, new Vector2(r.XMax + 200, r.Y - 300), true);  // the drag keeps the slider off its rectangle
        Assert.Equal(40f, slider.Value);
        Assert.Equal(0, log.Count("slider release"));
        Pointer(rt, new Vector2(r.XMax + 200, r.Y - 300), false);
        Assert.Equal(1, log.Count("slider release"));
        // Three frames with the button held down made a single press event.
        Assert.Equal(1, log.Count("slider press"));
    }

    [Theory, MemberData(nameof(Sizes))]
    public void A_click_on_the_toggle_flips_it_and_fires_its_change_event(int w, int h)
    {
        var (rt, log) = LoadDemo(w, h);
        using var run = rt;
        var toggle = Widget<Toggle>("/Canvas/Night");
        Assert.False(toggle.IsOn);
        Assert.Equal(0, log.Count("toggle"));     // the scene's own IsOn = false fires nothing
        var c = toggle.ScreenRect.Center;
        Pointer(rt, c, true);
        Pointer(rt, c, false);
        Assert.True(toggle.IsOn);
        Pointer(rt, c, true);
        Pointer(rt, c, false);
        Assert.False(toggle.IsOn);
        // Switching on and switching off each count as one change.
        Assert.Equal(2, log.Count("toggle"));
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_and_a_label_that_ignores_the_pointer_does_not()
    {
        var (rt, log) = LoadDemo(1280, 720);
        using var run = rt;
        var button = Widget<Button>("/Canvas/PlayButton");
        var c = button.ScreenRect.Center;
        // A panel drawn after the button (a later sibling) covers it.
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(SceneObject.Find("Canvas")!.Transform);
        // Stretched over the whole canvas, the cover lies on the button's centre wherever the
        // layout puts it.
        cover.AddComponent<UIRect>().Stretch = true;
        var panel = cover.AddComponent<Panel>();
        Pointer(rt, c, true);
        Pointer(rt, c, false);
        Assert.Equal(0, log.Count("button"));
        // The panel stays in place; only its claim on the pointer goes, so the same click now
        // reaches the button.
        panel.RaycastTarget = false;
        Pointer(rt, c, true);
        Pointer(rt, c, false);
        Assert.Equal(1, log.Count("button"));
        // The button's own label is under the pointer too, and hands the press to the button.
        Assert.IsType<Text>(UISystem.Raycast(c));
    }

    [Fact]
    public void A_tap_by_path_presses_and_releases_through_the_same_handlers()
    {
        // No frame is run after the load: Tap calls the handlers directly, so the log can be read
        // straight away.
        var (_, log) = LoadDemo(1280, 720);
        ((ITappable)Widget<Button>("/Canvas/PlayButton")).Tap();
        ((ITappable)Widget<Toggle>("/Canvas/Night")).Tap();
        var slider = Widget<Slider>("/Canvas/Steer");
        slider.Value = 12;
        ((ITappable)slider).Tap();
        Assert.Equal(12f, slider.Value);          // a tap presses the handle where it is
        // Compares order as well as content, and shows that setting slider.Value from code logged
        // no press or release.
        Assert.Equal(["button", "toggle", "slider press", "slider release"], log.Events);
        var button = Widget<Button>("/Canvas/PlayButton");
        button.Interactable = false;
        // A button that is not interactable ignores the tap, so the count stays at the 1 from the
        // first tap.
        button.Tap();
        Assert.Equal(1, log.Count("button"));
    }

    [Fact]
    public void Hover_and_press_change_the_buttons_look()
    {
        var (rt, _) = LoadDemo(1280, 720);
        using var run = rt;
        var button = Widget<Button>("/Canvas/PlayButton");
        var normal = button.DrawColor;
        Pointer(rt, button.ScreenRect.Center, false);
        Assert.True(button.IsHovered);
        // Each look is compared with the one just before it only: hover with normal, then pressed
        // with hover.
        Assert.NotEqual(normal, button.DrawColor);
        var hover = button.DrawColor;
        Pointer(rt, button.ScreenRect.Center, true);
        Assert.True(button.IsPressed);
        Assert.NotEqual(hover, button.DrawColor);
        // The mouse button is still held here, so the UI system still holds the pressed widget.
        Assert.Same(button, UISystem.Pressed);
    }

    [Fact]
    public void Text_shows_through_the_text_display_interface()
    {
        LoadDemo(1280, 720);
        var title = Widget<Text>("/Canvas/Title");
        Assert.Equal("Furrowfield", ((ITextDisplay)title).Text);
        // Null must read back as an empty string, so callers of the interface need no null check.
        title.Value = null!;
        Assert.Equal("", ((ITextDisplay)title).Text);
    }
}
