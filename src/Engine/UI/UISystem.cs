using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// Lays out the canvases and hands the primary pointer to the widget on top under it, after input is read each
/// frame (so the automation script's pointer-down presses buttons headless too). The widget pressed keeps the
/// pointer until it is released: a button clicks if the release is over it, a slider follows the drag.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    [ThreadStatic] static UISystem? idle;
    /// <summary>The current runtime's UI system.</summary>
    internal static UISystem Current => Runtime.Current?.UI ?? (idle ??= new UISystem());

    internal readonly List<Canvas> canvases = new(8);
    readonly List<Canvas> sorted = new(8);
    readonly List<Graphic> drawList = new(128);
    Widget? pressed, hovered, focused;
    bool pointerOverUI, ringShown, keysTaken;
    internal readonly List<FocusGroup> focusGroups = new(4);
    readonly List<Widget> focusable = new(32);
    readonly List<Rect> focusRects = new(32);

    /// <summary>A widget was tapped by code (a script, a test), not pressed with the pointer; a recording hears it.</summary>
    public Action<Widget>? Tapped { get; set; }

    internal static List<Canvas> Canvases => Current.canvases;
    /// <summary>The widget the pointer is over (null when none or it cannot be pressed).</summary>
    public static Widget? Hovered => Current.hovered;
    /// <summary>The widget holding the pointer.</summary>
    public static Widget? Pressed => Current.pressed;
    /// <summary>Whether the pointer is over a UI element that catches it (cameras ignore the drag then).</summary>
    public static bool PointerOverUI => Current.pointerOverUI;

    /// <summary>The widget the keyboard and gamepad focus is on (null when no focus group shows).</summary>
    public static Widget? Focused => Current.focused;
    /// <summary>Whether the focus ring is drawn: after a key or button moved or pressed, until the pointer moves.</summary>
    public static bool FocusRingShown => Current.ringShown && Current.focused != null;

    /// <summary>A panel reads the keys itself (waiting for a key to bind): the focus ring leaves them alone.</summary>
    public static bool KeysTaken { get => Current.keysTaken; set => Current.keysTaken = value; }

    /// <summary>Puts the focus on a widget (of the focus group that has the keys).</summary>
    public static void Focus(Widget? w) => Current.focused = w;

    internal static void Forget(Widget s)
    {
        var ui = Current;
        if (ui.pressed == s) ui.pressed = null;
        if (ui.hovered == s) ui.hovered = null;
    }

    public void AfterInput()
    {
        var p = Input.MousePosition;
        var list = CollectGraphics();
        Navigate(list);
        Graphic? hit = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (g.RaycastTarget && g.ScreenRect.Contains(p)) { hit = g; break; }
        }
        pointerOverUI = hit != null;
        var sel = SelectableOf(hit);
        if (sel != null && !sel.CanPress) sel = null;
        if (hovered != sel)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = sel;
            if (sel != null) sel.IsHovered = true;
        }

        if (pressed != null && !pressed.CanPress) { pressed.IsPressed = false; pressed = null; }
        if (Input.RawPointerPressed(0))
        {
            GUI.PressedAt = p;
            pressed = sel;
            if (sel != null)
            {
                sel.IsPressed = true;
                sel.PointerDown(p);
            }
        }
        else if (pressed != null && Input.RawPointerHeld(0))
        {
            pressed.PointerDrag(p);
        }
        if (Input.RawPointerReleased(0) && pressed != null)
        {
            var s = pressed;
            pressed = null;
            s.IsPressed = false;
            s.PointerUp(p, sel == s);
        }
    }

    public void SceneUnloading()
    {
        pressed = hovered = focused = null;
    }

    /// <summary>The focus group on top now: the active one whose object is drawn last.</summary>
    FocusGroup? TopGroup(List<Graphic> drawn)
    {
        FocusGroup? top = null;
        int topAt = -1;
        foreach (var g in focusGroups)
        {
            if (!g.IsActiveAndEnabled) continue;
            int at = LastDrawnUnder(drawn, g.SceneObject);
            if (at > topAt) { topAt = at; top = g; }
        }
        return top;
    }

    static int LastDrawnUnder(List<Graphic> drawn, SceneObject root)
    {
        for (int i = drawn.Count - 1; i >= 0; i--)
            for (var t = drawn[i].Transform; t != null; t = t.Parent)
                if (t.SceneObject == root) return i;
        return -1;
    }

    /// <summary>Arrows and d-pad move the focus, Enter and A press, Escape and B press the group's back button.</summary>
    void Navigate(List<Graphic> drawn)
    {
        if (Input.MouseDelta != Vector2.Zero || Input.PointerPressed(0)) ringShown = false;
        var group = TopGroup(drawn);
        if (group == null) { focused = null; return; }
        if (keysTaken) return;
        focusable.Clear();
        focusRects.Clear();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var g in drawn)
        {
            if (g is not Widget w || !w.CanPress || !w.Focusable || !IsUnder(w.SceneObject, group.SceneObject)) continue;
            var r = w.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0 || !r.Overlaps(screen)) continue;
            focusable.Add(w);
            focusRects.Add(r);
        }
        int at = focused == null ? -1 : focusable.IndexOf(focused);
        if (at < 0) { focused = null; ringShown = false; }

        if (group.BackButton is { } back && (Input.KeyPressed(KeyCode.Escape) || Input.KeyPressed(KeyCode.PadEast)) && back.CanPress)
        {
            back.PressFromKeys();
            return;
        }
        if (focusable.Count == 0) return;

        Vector2 dir = Vector2.Zero;
        if (Input.KeyPressed(KeyCode.UpArrow) || Input.KeyPressed(KeyCode.PadUp)) dir = new Vector2(0, -1);
        else if (Input.KeyPressed(KeyCode.DownArrow) || Input.KeyPressed(KeyCode.PadDown)) dir = new Vector2(0, 1);
        else if (Input.KeyPressed(KeyCode.LeftArrow) || Input.KeyPressed(KeyCode.PadLeft)) dir = new Vector2(-1, 0);
        else if (Input.KeyPressed(KeyCode.RightArrow) || Input.KeyPressed(KeyCode.PadRight)) dir = new Vector2(1, 0);
        bool press = Input.KeyPressed(KeyCode.Enter) || Input.KeyPressed(KeyCode.PadSouth);

        if (dir != Vector2.Zero)
        {
            if (at < 0) { at = StartOf(group); }
            else if (dir.Y == 0 && focusable[at] is Slider s)
            {
                // Left and right move a slider in focus by a twentieth of its range.
                s.Value += (s.MaxValue - s.MinValue) * 0.05f * dir.X;
            }
            else
            {
                int next = FocusNavigation.Next(focusRects[at], dir, focusRects, at);
                if (next >= 0) at = next;
            }
            focused = focusable[at];
            ringShown = true;
        }
        else if (press)
        {
            if (at < 0)
            {
                at = StartOf(group);
                focused = focusable[at];
                ringShown = true;
                if (!(group.EnterPressesFirst && focused == group.First)) return;
            }
            ringShown = true;
            if (focusable[at] is not Slider) focusable[at].PressFromKeys();
        }
    }

    /// <summary>Where the ring starts: the group's first widget, else the one nearest the top left.</summary>
    int StartOf(FocusGroup group)
    {
        if (group.First != null)
        {
            int i = focusable.IndexOf(group.First);
            if (i >= 0) return i;
        }
        int best = 0;
        for (int i = 1; i < focusRects.Count; i++)
        {
            var a = focusRects[i];
            var b = focusRects[best];
            if (a.Y + a.X * 0.25f < b.Y + b.X * 0.25f) best = i;
        }
        return best;
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>The widget that takes a press on this graphic: itself or the nearest selectable above it.</summary>
    static Widget? SelectableOf(Graphic? g)
    {
        if (g == null) return null;
        if (g is Widget s && s.IsActiveAndEnabled) return s;
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Widget ps && ps.IsActiveAndEnabled) return ps;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The topmost graphic under a screen point that catches the pointer.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var list = Current.CollectGraphics();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].RaycastTarget && list[i].ScreenRect.Contains(screen)) return list[i];
        return null;
    }

    /// <summary>Every enabled graphic in drawing order: canvases by sorting order, then depth-first in the hierarchy.</summary>
    internal static List<Graphic> Collect() => Current.CollectGraphics();

    List<Graphic> CollectGraphics()
    {
        drawList.Clear();
        sorted.Clear();
        foreach (var c in canvases)
        {
            // A canvas inside another one is drawn as part of it.
            var parent = c.Transform.Parent;
            if (parent != null && parent.SceneObject.GetComponentInParent<Canvas>() != null) continue;
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder) at--;
            sorted.Insert(at, c);
        }
        foreach (var c in sorted) Walk(c.SceneObject);
        return drawList;
    }

    void Walk(SceneObject go)
    {
        if (!go.ActiveInTree) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) drawList.Add(g);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject);
    }
}
