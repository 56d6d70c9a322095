using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// A small UI animation on a widget's placement: it slides in from an offset and then, if asked, pulses its size.
/// It plays from the start each time it is enabled or its object is switched on again, and runs on real time
/// by default, so it moves in a paused game too.
/// </summary>
public sealed class UIAnimation : Behaviour
{
    /// <summary>Where the slide starts, in canvas units from the placement the scene gave.</summary>
    public Vector2 SlideFrom;
    /// <summary>Seconds the slide takes.</summary>
    public float SlideSeconds = 0.35f;
    /// <summary>Share of its size the widget swells by at the top of each pulse (0: no pulse).</summary>
    public float Pulse;
    /// <summary>Seconds of one pulse.</summary>
    public float PulseSeconds = 1.2f;
    /// <summary>Run on game time instead of real time.</summary>
    public bool GameTime;

    UIRect? rect;
    Vector2 basePosition, baseSize;
    bool captured;

    /// <summary>Seconds since the animation last started.</summary>
    public float Elapsed { get; private set; }

    protected internal override void OnEnable()
    {
        rect ??= GetComponent<UIRect>();
        if (rect == null) return;
        if (!captured)
        {
            basePosition = rect.AnchoredPosition;
            baseSize = rect.SizeDelta;
            captured = true;
        }
        Elapsed = 0;
        Apply();
    }

    protected internal override void OnDisable()
    {
        if (rect == null || !captured) return;
        rect.AnchoredPosition = basePosition;
        rect.SizeDelta = baseSize;
    }

    protected internal override void Update()
    {
        Elapsed += GameTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        if (rect == null) return;
        float k = SlideSeconds > 0 ? FloatMath.Clamp01(Elapsed / SlideSeconds) : 1f;
        float ease = 1f - (1f - k) * (1f - k) * (1f - k);
        rect.AnchoredPosition = basePosition + SlideFrom * (1f - ease);
        float swell = 0;
        if (Pulse > 0 && PulseSeconds > 0 && k >= 1f)
            swell = Pulse * 0.5f * (1f - MathF.Cos((Elapsed - SlideSeconds) / PulseSeconds * 2f * MathF.PI));
        rect.SizeDelta = baseSize * (1f + swell);
    }
}
