using System.Collections;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The coin reward animation: each time its object is switched on it rises and fades over a second
/// and a half of real time, then switches itself off. Switching it off and on restarts it.
/// </summary>
public class CoinBurst : Behaviour
{
    public float Seconds = 1.5f;
    /// <summary>Canvas units it rises while it fades.</summary>
    public float Rise = 90f;

    UIRect? rect;
    Vector2 rest;
    Graphic[] graphics = [];
    float[] alphas = [];

    protected override void OnCreate()
    {
        rect = GetComponent<UIRect>();
        if (rect != null) rest = rect.AnchoredPosition;
        var list = new List<Graphic>();
        Collect(SceneObject, list);
        graphics = list.ToArray();
        alphas = graphics.Select(g => g.Color.A).ToArray();
    }

    static void Collect(SceneObject go, List<Graphic> into)
    {
        foreach (var c in go.Components) if (c is Graphic g) into.Add(g);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).SceneObject, into);
    }

    protected override void OnEnable()
    {
        Pose(0f);
        StartSequence(nameof(Play));
    }

    IEnumerator Play()
    {
        double start = Time.RealTime;
        while (Time.RealTime - start < Seconds)
        {
            Pose((float)((Time.RealTime - start) / Seconds));
            yield return null;
        }
        Pose(1f);
        SceneObject.Switch(false);
    }

    void Pose(float p)
    {
        if (rect != null) rect.AnchoredPosition = rest + new Vector2(0, Rise * p);
        float fade = p < 0.6f ? 1f : 1f - (p - 0.6f) / 0.4f;
        for (int i = 0; i < graphics.Length; i++)
        {
            var c = graphics[i].Color;
            graphics[i].Color = new Color(c.R, c.G, c.B, alphas[i] * FloatMath.Clamp01(fade));
        }
    }
}
