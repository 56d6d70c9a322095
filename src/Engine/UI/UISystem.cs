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
    Widget? pressed, hovered;
    bool pointerOverUI;

    /// <summary>A widget was tapped by code (a script, a test), not pressed with the pointer; a recording hears it.</summary>
    public Action<Widget>? Tapped { get; set; }

    internal static List<Canvas> Canvases => Current.canvases;
    /// <summary>The widget the pointer is over (null when none or it cannot be pressed).</summary>
    public static Widget? Hovered => Current.hovered;
    /// <summary>The widget holding the pointer.</summary>
    public static Widget? Pressed => Current.pressed;
    /// <summary>Whether the pointer is over a UI element that catches it (cameras ignore the drag then).</summary>
    public static bool PointerOverUI => Current.pointerOverUI;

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
        pressed = hovered = null;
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
