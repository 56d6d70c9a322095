/*
 * Drives the focus ring through simulated key presses and checks which control holds it and which
 * buttons were clicked. Each test builds a Panel, which owns a runtime, a canvas and a grid of
 * buttons that record their names when clicked. Press feeds a key through Input and ticks the
 * runtime, and the result is read from the static UISystem and from the click list. Nearly every
 * test depends on one rule: while no ring is shown, the first press only puts it on a starting
 * control.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.UI;

/// <summary>The keyboard and gamepad focus ring: a panel of buttons in a grid, worked by keys and d-pad alone.</summary>
public class FocusTests
{
    /// <summary>
    /// Button positions are offsets from the middle of the panel, with y growing upwards. Disposing
    /// it ends the runtime, so tests hold it in a using declaration.
    /// </summary>
    sealed class Panel : IDisposable
    {
        public readonly Runtime Run = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();
        public readonly FocusGroup Group;
        public readonly SceneObject Root;
        readonly SceneObject canvas;

        public Panel()
        {
            canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Root = Add(canvas.Transform, "Panel", new Vector2(0, 0), new Vector2(1280, 720));
            Group = Root.AddComponent<FocusGroup>();
            // Two rows of three, then a back button below them.
            string[] names = ["A", "B", "C", "D", "E", "F"];
            // The remainder picks the column and the whole-number quotient the row. For "E", i is
            // 4, so x is -200 + 1 * 200 = 0 and y is 100 - 1 * 120 = -20.
            for (int i = 0; i < names.Length; i++) AddButton(Root, names[i], new Vector2(-200 + i % 3 * 200, 100 - i / 3 * 120));
            // Sits in the middle column, straight below "B" and "E".
            AddButton(Root, "Back", new Vector2(0, -220));
            Group.BackButton = Buttons["Back"];
            Run.Tick(1 / 60.0);
        }

        public SceneObject Add(Transform parent, string name, Vector2 at, Vector2 size)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent);
            var r = o.AddComponent<UIRect>();
            // Anchoring to the parent's centre makes the position an offset from there, whatever
            // the parent's size.
            r.Anchor = new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;
            r.AnchoredPosition = at;
            return o;
        }

        public Button AddButton(SceneObject parent, string name, Vector2 at)
        {
            var b = Add(parent.Transform, name, at, new Vector2(160, 60)).AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        /// <summary>
        /// Holds the key for one frame and releases it for the next, so calling this twice with the
        /// same key counts as two presses and not one long hold.
        /// </summary>
        public void Press(KeyCode k)
        {
            Input.SetKeyState(k, true);
            Run.Tick(1 / 60.0);
            Input.SetKeyState(k, false);
            Run.Tick(1 / 60.0);
        }

        public string? Focused => UISystem.Focused?.SceneObject.Name;

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// "DDU" goes from "A" to "D", then to "Back", the only button lower down, then up to "E",
    /// which is straight above "Back" while "D" is off to the side.
    /// </summary>
    public static TheoryData<bool, string, string> Walks => new()
    {
        // keys or d-pad, the presses (after the first one that puts the ring on its start), where the ring ends
        { false, "", "A" },
        { false, "R", "B" },
        { false, "RRR", "C" },        // the edge holds
        { false, "RD", "E" },
        { false, "DD", "Back" },
        { false, "DDU", "E" },        // up from the back button goes to the nearest above it
        { false, "RDL", "D" },
        { true, "RD", "E" },
        { true, "DDU", "E" },
    };

    [Theory, MemberData(nameof(Walks))]
    public void Arrows_and_the_d_pad_move_the_ring_to_the_nearest_button_that_way(bool pad, string moves, string expected)
    {
        using var p = new Panel();
        // The last arm takes whatever is left, so a new letter in Walks would act as d-pad right
        // unless it gets an arm of its own.
        KeyCode Key(char c) => (c, pad) switch
        {
            ('U', false) => KeyCode.UpArrow,
            ('D', false) => KeyCode.DownArrow,
            ('L', false) => KeyCode.LeftArrow,
            ('R', false) => KeyCode.RightArrow,
            ('U', true) => KeyCode.PadUp,
            ('D', true) => KeyCode.PadDown,
            ('L', true) => KeyCode.PadLeft,
            _ => KeyCode.PadRight,
        };
        Assert.Null(p.Focused);
        // Down is used to start, yet the ring lands on "A" and not on "D", which shows that this
        // press does not also move it.
        p.Press(Key('D'));   // the first press shows the ring on the top-left button
        Assert.Equal("A", p.Focused);
        Assert.True(UISystem.FocusRingShown);
        foreach (char c in moves) p.Press(Key(c));
        Assert.Equal(expected, p.Focused);
        Assert.Empty(p.Clicks);
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.PadSouth)]
    public void Enter_and_A_press_the_button_in_focus_and_the_first_press_only_shows_the_ring(KeyCode press)
    {
        using var p = new Panel();
        p.Press(press);
        Assert.Equal("A", p.Focused);
        Assert.Empty(p.Clicks);
        // Moves the ring from "A" to "B", so the single click recorded must come from the second
        // press of the key.
        p.Press(KeyCode.RightArrow);
        p.Press(press);
        Assert.Equal(["B"], p.Clicks);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.PadEast)]
    public void Escape_and_B_press_the_groups_back_button(KeyCode back)
    {
        using var p = new Panel();
        // No ring has been shown yet, so the back button works without anything in focus.
        p.Press(back);
        Assert.Equal(["Back"], p.Clicks);
    }

    [Fact]
    public void A_group_that_presses_its_first_button_on_Enter_does_so_at_once()
    {
        using var p = new Panel();
        p.Group.First = p.Buttons["E"];
        p.Group.EnterPressesFirst = true;
        // Here the very first press clicks "E", where an ordinary group would only show the ring.
        p.Press(KeyCode.Enter);
        Assert.Equal(["E"], p.Clicks);
    }

    [Fact]
    public void The_group_drawn_on_top_has_the_keys_and_hidden_or_disabled_buttons_are_skipped()
    {
        using var p = new Panel();
        // Added to the canvas after the panel and as its sibling, so it is drawn over the panel.
        var cover = p.Add(p.Root.Transform.Parent!, "Cover", new Vector2(0, 0), new Vector2(600, 300));
        var group = cover.AddComponent<FocusGroup>();
        p.AddButton(cover, "Yes", new Vector2(-100, 0));
        var no = p.AddButton(cover, "No", new Vector2(100, 0));
        // Placed to the right of "No", where the second press of right would land if the button
        // could be used.
        var maybe = p.AddButton(cover, "Maybe", new Vector2(300, 0));
        maybe.Interactable = false;
        p.Run.Tick(1 / 60.0);
        p.Press(KeyCode.DownArrow);
        Assert.Equal("Yes", p.Focused);
        p.Press(KeyCode.RightArrow);
        p.Press(KeyCode.RightArrow);
        Assert.Equal("No", p.Focused);   // "Maybe" cannot be pressed, and the panel below is not reached
        no.SceneObject.Switch(false);
        p.Press(KeyCode.Enter);            // the ring lost its button: it starts again, nothing pressed
        Assert.Equal("Yes", p.Focused);
        Assert.Empty(p.Clicks);
        // With the cover hidden the keys go back to the panel below. Its ring starts afresh on
        // "A", so this Enter clicks nothing.
        cover.Switch(false);
        p.Press(KeyCode.Enter);
        Assert.Equal("A", p.Focused);
        Assert.Empty(p.Clicks);
        _ = group;
    }

    [Fact]
    public void Left_and_right_move_a_slider_in_focus_a_twentieth_of_its_range_and_up_and_down_leave_it()
    {
        using var p = new Panel();
        var o = p.Add(p.Root.Transform, "Volume", new Vector2(0, 250), new Vector2(300, 40));
        var s = o.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 100;
        s.Value = 50;
        // Makes the slider the starting control, in place of the top-left button.
        p.Group.First = s;
        p.Run.Tick(1 / 60.0);
        p.Press(KeyCode.RightArrow);   // shows the ring on the slider
        // A twentieth of the range 0 to 100 is 5, so this press and the next take 50 to 60. The
        // press before them only showed the ring.
        p.Press(KeyCode.RightArrow);
        p.Press(KeyCode.RightArrow);
        Assert.Equal(60f, s.Value, 3);
        p.Press(KeyCode.PadLeft);
        Assert.Equal(55f, s.Value, 3);
        // The slider is at (0, 250) and "B" at (0, 100), so down leaves the slider for the button
        // straight below it.
        p.Press(KeyCode.DownArrow);
        Assert.Equal("B", p.Focused);
    }

    [Fact]
    public void Moving_the_pointer_hides_the_ring_and_while_a_panel_takes_the_keys_the_ring_stays_put()
    {
        using var p = new Panel();
        p.Press(KeyCode.DownArrow);
        Assert.True(UISystem.FocusRingShown);
        Input.SetMousePosition(new Vector2(5, 5));
        p.Run.Tick(1 / 60.0);
        Assert.False(UISystem.FocusRingShown);
        // While this is set, right does not move the focus to "B" and Enter clicks nothing. The
        // focus stays on "A" even though the ring is hidden.
        UISystem.KeysTaken = true;
        p.Press(KeyCode.RightArrow);
        p.Press(KeyCode.Enter);
        Assert.Equal("A", p.Focused);
        Assert.Empty(p.Clicks);
    }

    [Fact]
    public void Without_a_focus_group_the_keys_do_not_press_buttons()
    {
        using var p = new Panel();
        // The buttons are all still there, so what stops the keys is the disabled group.
        p.Group.Enabled = false;
        p.Press(KeyCode.DownArrow);
        p.Press(KeyCode.Enter);
        Assert.Null(p.Focused);
        Assert.Empty(p.Clicks);
    }
}
