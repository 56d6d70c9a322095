using System.Numerics;
using System.Runtime.CompilerServices;

namespace Furrowfield.Engine;

/// <summary>
/// Lays out the canvases and hands the primary pointer to the widget on top under it, after input is read each
/// frame (so the automation script's pointer-down presses buttons headless too). The widget pressed keeps the
/// pointer until it is released: a button clicks if the release is over it, a slider follows the drag.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    internal static readonly List<Canvas> Canvases = new(8);
    static readonly List<Canvas> sorted = new(8);
    static readonly List<Graphic> drawList = new(128);
    static Widget? pressed, hovered;

    /// <summary>The widget the pointer is over (null when none or it cannot be pressed).</summary>
    public static Widget? Hovered => hovered;
    /// <summary>The widget holding the pointer.</summary>
    public static Widget? Pressed => pressed;
    /// <summary>Whether the pointer is over a UI element that catches it (cameras ignore the drag then).</summary>
    public static bool PointerOverUI { get; private set; }

#pragma warning disable CA2255 // the engine's parts register their systems before any runtime exists
    [ModuleInitializer]
    internal static void RegisterEngineParts()
    {
        SystemRegistry.RegisterDefault(rt =>
        {
            Reset();
            RenderRegistry.Reset();
            return new UISystem();
        });
        SystemRegistry.RegisterDefault(rt => new AudioSystem());
    }
#pragma warning restore CA2255

    static void Reset()
    {
        Canvases.Clear();
        drawList.Clear();
        pressed = hovered = null;
        PointerOverUI = false;
        Screen.ResetPlatform();
        GUI.Reset();
        Application.Reset();
    }

    internal static void Forget(Widget s)
    {
        if (pressed == s) pressed = null;
        if (hovered == s) hovered = null;
    }

    public void AfterInput()
    {
        var p = Input.MousePosition;
        var list = Collect();
        Graphic? hit = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (g.RaycastTarget && g.ScreenRect.Contains(p)) { hit = g; break; }
        }
        PointerOverUI = hit != null;
        var sel = SelectableOf(hit);
        if (sel != null && !sel.CanPress) sel = null;
        if (hovered != sel)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = sel;
            if (sel != null) sel.IsHovered = true;
        }

        if (pressed != null && !pressed.CanPress) { pressed.IsPressed = false; pressed = null; }
        if (Input.PointerPressed(0))
        {
            GUI.PressedAt = p;
            pressed = sel;
            if (sel != null)
            {
                sel.IsPressed = true;
                sel.PointerDown(p);
            }
        }
        else if (pressed != null && Input.PointerHeld(0))
        {
            pressed.PointerDrag(p);
        }
        if (Input.PointerReleased(0) && pressed != null)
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
        var list = Collect();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].RaycastTarget && list[i].ScreenRect.Contains(screen)) return list[i];
        return null;
    }

    /// <summary>Every enabled graphic in drawing order: canvases by sorting order, then depth-first in the hierarchy.</summary>
    internal static List<Graphic> Collect()
    {
        drawList.Clear();
        sorted.Clear();
        foreach (var c in Canvases)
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

    static void Walk(SceneObject go)
    {
        if (!go.ActiveInTree) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) drawList.Add(g);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject);
    }
}
