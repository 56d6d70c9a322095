using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;

namespace Furrowfield.Bench;

/// <summary>
/// One headless frame of 1000 behaviours, 100 of them running timed sequences that wait a frame or a
/// cached number of seconds. Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Behaviours = 1000;
    public const int Sequences = 100;
    const double FrameTime = 1.0 / 60.0;

    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions());
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new SceneObject("Mover" + i);
            go.Transform.Position = new Vector3(i, 0, 0);
            if (i < Sequences) go.AddComponent<Sequencer>().Kind = i % 2;
            else if (i % 4 == 0) go.AddComponent<Steady>();
            else go.AddComponent<Mover>();
        }
        // Past the first frame: Start has run, the call lists and sequence list have their size.
        for (int i = 0; i < 120; i++) runtime.Tick(FrameTime);
        if (runtime.GetType().GetProperty("RunningSequences", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(runtime) is int n && n != Sequences)
            throw new InvalidOperationException("expected " + Sequences + " running sequences, found " + n);
    }

    [Benchmark]
    public void Frame() => runtime.Tick(FrameTime);

    /// <summary>Per frame and per physics step: a typical small behaviour.</summary>
    public sealed class Mover : Behaviour
    {
        float angle;
        protected override void Update()
        {
            angle += 90f * Time.DeltaTime;
            Transform.LocalPosition += new Vector3(0, 0.001f * Time.DeltaTime, 0);
        }
        protected override void OnLateFrame() => angle = FloatMath.Repeat(angle, 360f);
    }

    /// <summary>Per physics step only.</summary>
    public sealed class Steady : Behaviour
    {
        public float Speed;
        protected override void OnStep() => Speed = FloatMath.MoveTowards(Speed, 10f, Time.DeltaTime);
    }

    /// <summary>Runs one endless timed sequence from Start, also with a per-frame call.</summary>
    public sealed class Sequencer : Behaviour
    {
        static readonly WaitGameSeconds Short = new(0.05f);
        static readonly WaitRealSeconds ShortReal = new(0.03f);
        public int Kind;
        public int Steps;

        protected override void Start() => StartSequence(Kind == 0 ? EveryFrame() : Waiting());
        protected override void Update() => Steps &= 0xFFFF;

        IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        IEnumerator Waiting()
        {
            while (true)
            {
                Steps++;
                yield return Short;
                yield return null;
                yield return ShortReal;
            }
        }
    }
}
