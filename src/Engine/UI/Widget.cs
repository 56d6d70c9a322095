using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// A widget the pointer presses: its picture is tinted by its state (normal, hovered, pressed, disabled).
/// The UI system hands it the pointer; <see cref="Tap"/> runs the same press and release.
/// </summary>
public abstract class Widget : Image, ITappable
{
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the keyboard and gamepad focus ring stops on it (a see-through cover button need not).</summary>
    public bool Focusable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    internal override Color DrawColor => Color * StateTint;

    internal Color StateTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>Whether the pointer can press it now.</summary>
    public bool CanPress => Interactable && IsActiveAndEnabled;

    /// <summary>Events fire only once the widget has come to life, not while a scene file sets its fields.</summary>
    internal bool Live => IsCreated;

    internal virtual void PointerDown(Vector2 screen) { }
    internal virtual void PointerDrag(Vector2 screen) { }
    internal virtual void PointerUp(Vector2 screen, bool inside) { }

    /// <summary>Where a tap presses: the middle of the rectangle.</summary>
    internal virtual Vector2 TapPoint => ScreenRect.Center;

    /// <summary>Press and release at the tap point, as the pointer would (nothing happens when it cannot be pressed).</summary>
    public void Tap()
    {
        if (!CanPress) return;
        UISystem.Current.Tapped?.Invoke(this);
        Press();
    }

    /// <summary>
    /// Presses it for a key or gamepad button of the run's input (the focus ring, a bound key): as a tap, but a
    /// recording does not hear it, since it replays the key itself.
    /// </summary>
    public void PressFromKeys()
    {
        if (CanPress) Press();
    }

    void Press()
    {
        var p = TapPoint;
        IsPressed = true;
        PointerDown(p);
        IsPressed = false;
        PointerUp(p, true);
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        UISystem.Forget(this);
    }
}

/// <summary>A button: OnPress when the pointer goes down on it, OnClick when it is released over it.</summary>
public sealed class Button : Widget
{
    public UIEvent OnClick { get; set; } = new();
    public UIEvent OnPress { get; set; } = new();

    internal override void PointerDown(Vector2 screen) => OnPress.Invoke();

    internal override void PointerUp(Vector2 screen, bool inside)
    {
        if (inside) OnClick.Invoke();
    }
}

/// <summary>
/// A horizontal slider from MinValue (left) to MaxValue (right). Pressing sets the value under the pointer and fires
/// OnPress; dragging follows the pointer; releasing fires OnRelease. OnValueChanged fires on every change.
/// </summary>
public sealed class Slider : Widget
{
    float min, max = 1, value, wanted;

    public Slider() => Color = new Color(0.8f, 0.8f, 0.8f);

    public UIEvent OnValueChanged { get; set; } = new();
    public UIEvent OnPress { get; set; } = new();
    public UIEvent OnRelease { get; set; } = new();
    public Color FillColor { get; set; } = new(0.35f, 0.6f, 0.95f);
    public Color HandleColor { get; set; } = Color.White;

    // The range re-clamps the value last asked for, so a scene file may set Value before MinValue and MaxValue.
    public float MinValue { get => min; set { min = value; Value = wanted; } }
    public float MaxValue { get => max; set { max = value; Value = wanted; } }
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set
        {
            wanted = value;
            float v = Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            if (Live) OnValueChanged.Invoke();
        }
    }

    /// <summary>Where the value sits between the ends, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0 : (value - min) / (max - min);
        set => Value = min + (max - min) * FloatMath.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v)
    {
        wanted = v;
        v = Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
        value = WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The handle is a square as tall as the slider; the value runs between its two end positions.</summary>
    internal (Rect track, Rect handle, Rect fill) Parts(Rect r)
    {
        float hs = r.Height;
        float travel = Math.Max(0, r.Width - hs);
        float hx = r.X + travel * NormalizedValue;
        var track = new Rect(r.X, r.Y + r.Height * 0.3f, r.Width, r.Height * 0.4f);
        var fill = new Rect(r.X, track.Y, hx + hs / 2 - r.X, track.Height);
        return (track, new Rect(hx, r.Y, hs, hs), fill);
    }

    void SetFromPointer(Vector2 p)
    {
        var r = ScreenRect;
        float travel = r.Width - r.Height;
        if (travel <= 0) return;
        NormalizedValue = (p.X - r.X - r.Height / 2) / travel;
    }

    internal override Vector2 TapPoint
    {
        get { var (_, handle, _) = Parts(ScreenRect); return handle.Center; }
    }

    internal override void PointerDown(Vector2 screen)
    {
        OnPress.Invoke();
        SetFromPointer(screen);
    }

    internal override void PointerDrag(Vector2 screen) => SetFromPointer(screen);

    internal override void PointerUp(Vector2 screen, bool inside) => OnRelease.Invoke();
}

/// <summary>An on/off switch: a click flips it and fires OnValueChanged (so does setting IsOn to a new value).</summary>
public sealed class Toggle : Widget
{
    bool isOn;

    public UIEvent OnValueChanged { get; set; } = new();
    public Color CheckColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            isOn = value;
            if (Live) OnValueChanged.Invoke();
        }
    }

    public void SetIsOnWithoutNotify(bool on) => isOn = on;

    internal override void PointerUp(Vector2 screen, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }

    /// <summary>The box is a square at the left, as tall as the toggle; the check fills its middle.</summary>
    internal (Rect box, Rect check) Parts(Rect r)
    {
        float s = Math.Min(r.Height, r.Width);
        var box = new Rect(r.X, r.Y + (r.Height - s) / 2, s, s);
        float m = s * 0.22f;
        return (box, new Rect(box.X + m, box.Y + m, s - 2 * m, s - 2 * m));
    }
}
