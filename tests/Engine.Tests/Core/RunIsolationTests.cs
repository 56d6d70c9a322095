using System.Collections;
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>
/// Two runs in one process, one after the other and side by side on two threads: each starts from nothing the other
/// left behind (clock, input, store, render and physics settings, UI, services, posted work), and both give the same
/// frames as a run alone.
/// </summary>
public class RunIsolationTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    const int Frames = 150;

    /// <summary>What a run owns, read as the run starts and changed on its first frame; the rest of the run written down.</summary>
    sealed class Meddler : Behaviour
    {
        public readonly List<string> Journal = new();
        public int Disabled, Destroyed;

        protected internal override void Start()
        {
            var rt = Runtime.Current!;
            Journal.Add($"start: frame {Time.FrameCount} scale {Time.TimeScale} game {Time.GameTime} " +
                $"space {Input.KeyHeld(KeyCode.Space)} mouse {Input.MousePosition} store {SaveStore.HasKey("meddled")} " +
                $"night {RenderSettings.Night} triggers {Engine.Physics.QueriesHitTriggers} " +
                $"gravity {Engine.Physics.Gravity} screen {Screen.Width}x{Screen.Height} pressed {UISystem.Pressed?.Name ?? "-"} " +
                $"counter {rt.FindService<Counter>()?.Value ?? -1} posted {rt.PostedCount}");

            // Leave a mark on everything the next run must not see.
            Time.TimeScale = 0.5f;
            Input.SetKeyState(KeyCode.Space, true);
            SaveStore.SetInt("meddled", 7);
            RenderSettings.Night = true;
            Engine.Physics.QueriesHitTriggers = false;
            Engine.Physics.Gravity = new Vector3(0, -5f, 0);
            Screen.Width = 640;
            rt.Service<Counter>().Value = 41;
            StartSequence(Waits());
            // Posted from another thread: it lands at the start of a later frame of this run, never of another.
            var post = Task.Run(() => rt.Post(() => Journal.Add($"posted work ran on frame {Time.FrameCount}")));
            post.Wait();
            rt.Post(() => { });
        }

        IEnumerator Waits()
        {
            yield return new WaitGameSeconds(0.5f);
            Journal.Add($"half a game second at frame {Time.FrameCount}");
            yield return new WaitRealSeconds(1f);
            Journal.Add($"a real second at frame {Time.FrameCount}, game time {Time.GameTime:F4}");
        }

        protected internal override void OnVolumeEnter(Collider other) => Journal.Add($"{other.Name} entered at step {Runtime.Current!.Physics.StepCount}");
        protected internal override void OnDisable() => Disabled++;
        protected internal override void OnDestroy() => Destroyed++;
    }

    sealed class Counter { public int Value; }

    sealed record Outcome(IReadOnlyList<string> Journal, string Pose, int Disabled, int Destroyed, bool CurrentAfter);

    /// <summary>The demo scene with a trigger volume the falling ball drops through; a press on its button; 150 frames.</summary>
    static Outcome RunOnce(Action? betweenFrames = null)
    {
        Meddler meddler;
        SceneObject ball;
        using (var rt = new Runtime(new RuntimeOptions { ContentRoot = Content }))
        {
            rt.LoadSceneNow("demo");
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            var gate = new SceneObject("Gate");
            gate.Transform.Position = new Vector3(0, 2, 0);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 1, 3);
            box.IsTrigger = true;
            meddler = gate.AddComponent<Meddler>();
            ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0.3f, 6, 0.1f);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<PhysicsBody>().Mass = 2;

            var button = rt.FindByPath("/Canvas/PlayButton")!.GetComponent<Button>()!;
            for (int f = 0; f < Frames; f++)
            {
                // Press on the button over frames 10 and 11: the run's own pressed widget.
                if (f == 10) { Input.SetMousePosition(button.ScreenRect.Center); Input.SetMouseButtonState(0, true); }
                if (f == 12) Input.SetMouseButtonState(0, false);
                rt.Tick(1 / 60.0);
                if (f == 10) meddler.Journal.Add($"pressed {UISystem.Pressed?.Name ?? "-"}");
                betweenFrames?.Invoke();
            }
            meddler.Journal.Add($"clicks {SceneObject.Find("Demo")!.GetComponent<UIEventLog>()!.Count("button")}");
            var p = ball.Transform.Position;
            string pose = $"{BitConverter.SingleToInt32Bits(p.X):X8} {BitConverter.SingleToInt32Bits(p.Y):X8} {BitConverter.SingleToInt32Bits(p.Z):X8}";
            return Finish(rt, meddler, pose);
        }

        static Outcome Finish(Runtime rt, Meddler m, string pose)
        {
            rt.Dispose();
            return new Outcome(m.Journal, pose, m.Disabled, m.Destroyed, Runtime.Current != null);
        }
    }

    static void AssertFreshAndWhole(Outcome o)
    {
        Assert.Equal("start: frame 1 scale 1 game 0 space False mouse <0, 0> store False night False triggers True " +
            "gravity <0, -9.81, 0> screen 1280x720 pressed - counter -1 posted 0", o.Journal[0]);
        Assert.Contains(o.Journal, l => l.StartsWith("posted work ran on frame 2"));
        Assert.Contains(o.Journal, l => l.StartsWith("Ball entered at step"));
        Assert.Contains("pressed PlayButton", o.Journal);
        Assert.Contains("clicks 1", o.Journal);
        Assert.Contains(o.Journal, l => l.StartsWith("a real second at frame"));
        // Disposing the run ends every life: the behaviour was disabled and destroyed once, and the thread has no run.
        Assert.Equal((1, 1, false), (o.Disabled, o.Destroyed, o.CurrentAfter));
    }

    [Fact]
    public void A_second_run_after_the_first_starts_from_nothing_the_first_left_and_runs_the_same_frames()
    {
        var first = RunOnce();
        var second = RunOnce();
        AssertFreshAndWhole(first);
        AssertFreshAndWhole(second);
        Assert.Equal(first.Journal, second.Journal);
        Assert.Equal(first.Pose, second.Pose);
    }

    [Fact]
    public void Two_runs_side_by_side_on_two_threads_frame_for_frame_give_what_a_run_alone_gives()
    {
        var alone = RunOnce();
        // Lockstep: neither thread starts a frame until both finished the last, so every frame of one falls between
        // two frames of the other.
        using var lockstep = new Barrier(2);
        var outcomes = new Outcome?[2];
        var faults = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try { outcomes[i] = RunOnce(() => lockstep.SignalAndWait()); }
            catch (Exception e) { faults[i] = e; lockstep.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a run did not finish");
        Assert.Equal([null, null], faults);
        foreach (var o in outcomes.Select(o => o!))
        {
            AssertFreshAndWhole(o);
            Assert.Equal(alone.Journal, o.Journal);
            Assert.Equal(alone.Pose, o.Pose);
        }
    }
}
