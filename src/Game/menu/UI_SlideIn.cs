using System.Collections;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Where a sliding panel comes in from.</summary>
public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

/// <summary>
/// A panel that jumps off-screen each time it becomes active and, after a delay of real time, glides
/// back to its resting place (so it moves while the game crawls at a tiny time scale), playing its
/// sound, if it has one, as the glide starts.
/// </summary>
public class UI_SlideIn : Behaviour
{
    public SlideType slideType;
    public UIRect? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;
    public float smooth;
    public float delayTime;
    public bool flag;

    protected override void OnCreate()
    {
        rectObject = GetComponent<UIRect>();
        if (rectObject == null) return;
        startingPosition = rectObject.AnchoredPosition;
        anchoredPosition = rectObject.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        OpenWindow();
        flag = false;
        StartSequence(nameof(Delay));
    }

    /// <summary>Offsets the panel off-screen from where it stands and puts it there at once.</summary>
    public void OpenWindow()
    {
        switch (slideType)
        {
            case SlideType.FromBottom: startingPosition.Y -= Screen.Height; break;
            case SlideType.FromTop: startingPosition.Y += Screen.Height; break;
            case SlideType.FromLeft: startingPosition.X -= (float)(5 * Screen.Width); break;
            case SlideType.FromRight: startingPosition.X += (float)(5 * Screen.Width); break;
        }
        if (rectObject != null) rectObject.AnchoredPosition = startingPosition;
    }

    /// <summary>Sends the panel up and away (its resting height becomes 1.25 screen heights).</summary>
    public void CloseWindow() => anchoredPosition.Y = 1.25f * Screen.Height;

    IEnumerator Delay()
    {
        yield return new WaitRealSeconds(delayTime);
        flag = true;
        GetComponent<AudioSource>()?.Play();
    }

    protected override void Update()
    {
        if (!flag) return;
        if (slideType is SlideType.FromLeft or SlideType.FromRight)
            startingPosition.X = SmoothStep(startingPosition.X, anchoredPosition.X, smooth);
        else
            startingPosition.Y = SmoothStep(startingPosition.Y, anchoredPosition.Y, smooth);
        if (rectObject != null) rectObject.AnchoredPosition = startingPosition;
    }

    /// <summary>from × (1 − w) + to × w with w = 3t² − 2t³, t clamped to [0, 1].</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = FloatMath.Clamp01(t);
        float w = t * t * (3f - 2f * t);
        return from * (1f - w) + to * w;
    }
}
