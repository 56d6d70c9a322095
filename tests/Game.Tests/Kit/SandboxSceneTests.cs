/*
 * Loads the real scene into a runtime without a window, feeds it keys and ticks, and checks what
 * the vehicles, joints and scene changes do. Load comes first in a test and returns a runtime the
 * test disposes; Seconds then advances it in ticks of 0.02 s. Error lines from the log gather in a
 * list that tests compare with empty. Log and Input are static, so Dispose unhooks the one and
 * releases the keys and buttons of the other.
 */
using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game.Kit;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Kit;

/// <summary>The shipped sandbox scene "Scene1" driven headless, at 50 frames a second.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class SandboxSceneTests(ITestOutputHelper output) : IDisposable
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    readonly List<string> errors = new();

    void Capture(string line) { if (line.StartsWith("ERROR")) errors.Add(line); }

    Runtime Load()
    {
        Log.EchoToConsole = false;
        // Hooked up before the scene loads, so errors during loading are caught too.
        Log.LineWritten += Capture;
        // Keeps saves in memory, so a run neither reads nor writes saves on disk.
        SaveStore.UseInMemory();
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        rt.LoadSceneNow("Scene1");
        return rt;
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep calling this finished instance.
        Log.LineWritten -= Capture;
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.Q, KeyCode.E, KeyCode.Escape }) Input.SetKeyState(k, false);
        Input.SetMouseButtonState(0, false);
        Input.SetMouseButtonState(1, false);
    }

    static void Seconds(Runtime rt, double s, Action? each = null)
    {
        // Rounded before the cast, because a quotient such as 2.2 / 0.02 may land just under a
        // whole number and lose a tick. The callback runs after each tick and sees its result.
        for (int i = 0; i < (int)Math.Round(s / 0.02); i++) { rt.Tick(0.02); each?.Invoke(); }
    }

    static CarController Car(string name) => SceneObject.Find(name)!.GetComponent<CarController>()!;

    /// <summary>
    /// The gap between the joint's two anchor points in the world, 0 when the coupling holds
    /// perfectly.
    /// </summary>
    static float Hitch(Joint j) => Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor);

    [Fact]
    public void The_yard_comes_up_with_three_kit_vehicles_the_tractor_driven_and_the_trailer_coupled_to_the_pickup()
    {
        using var rt = Load();
        // Gives the vehicles time to settle on their wheels and the exhaust time to emit before
        // both are checked.
        Seconds(rt, 1);
        Assert.Empty(errors);
        var tagged = SceneObject.FindAllByTag("Vehicle").Select(v => v.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Buggy", "Pickup", "Tractor" }, tagged);
        Assert.True(Car("Tractor").Enabled);
        Assert.False(Car("Pickup").Enabled);
        Assert.False(Car("Buggy").Enabled);
        Assert.True(Car("Buggy").engine.hasTurbine);
        var joint = SceneObject.Find("PickupTrailer")!.GetComponent<Joint>()!;
        Assert.True(joint.IsConnected);
        Assert.Same(SceneObject.Find("Pickup"), SceneObject.Find("PickupTrailer")!.GetComponent<TrailerController>()!.tractor);
        foreach (var name in tagged)
            Assert.All(Car(name).axleInfos, a => Assert.True(a.leftWheel.collider!.IsGrounded && a.rightWheel.collider!.IsGrounded, name));
        Assert.True(SceneObject.Find("Tractor")!.GetComponentInChildren<ParticleEmitter>()!.LiveCount > 0, "the idling tractor smokes");
    }

    [Fact]
    public void Escape_and_the_Menu_button_go_home_through_the_loading_screen()
    {
        using var rt = Load();
        Seconds(rt, 0.2);
        Input.SetKeyState(KeyCode.Escape, true);
        rt.Tick(0.02);
        Input.SetKeyState(KeyCode.Escape, false);
        rt.Tick(0.02);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        // Long enough for the loading screen to finish and hand over to the menu.
        Seconds(rt, 2.2);
        Assert.Equal("menu", Scenes.ActiveSceneName);

        rt.LoadSceneNow("Scene1");
        Seconds(rt, 0.2);
        ((ITappable)rt.FindByPath("/Canvas/Home")!.GetComponent<Button>()!).Tap();
        Seconds(rt, 0.04);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The pickup with its trailer from rest: full throttle along the yard lane and up the field, then the
    /// brakes, hard down to a jog and in dabs after, so the gearbox has room to step down.
    /// </summary>
    [Fact]
    public void The_pickup_pulls_away_through_reverse_neutral_and_first_climbs_the_gears_and_comes_back_down_braking()
    {
        using var rt = Load();
        var camera = SceneObject.Find("Main Camera")!.GetComponent<CameraDefault>()!;
        var car = Car("Pickup");
        // The pickup starts disabled and nothing else here enables it, so control has to follow
        // the camera's target.
        camera.TargetLookAt = car.Transform;
        var joint = SceneObject.Find("PickupTrailer")!.GetComponent<Joint>()!;
        var gears = new List<(double t, int gear)> { (Time.GameTime, car.transmission.gear) };
        float worstHitch = 0, top = 0;
        void Watch()
        {
            // Notes a gear only when it differs from the last one, so the list reads as the order
            // of shifts.
            if (car.transmission.gear != gears[^1].gear) gears.Add((Time.GameTime, car.transmission.gear));
            worstHitch = MathF.Max(worstHitch, Hitch(joint));
            top = MathF.Max(top, car.speed);
        }
        Seconds(rt, 1, Watch);
        var start = car.Transform.Position;
        Input.SetKeyState(KeyCode.W, true);
        Seconds(rt, 9, Watch);
        Input.SetKeyState(KeyCode.W, false);
        // The limit of 1500 ticks, 30 s, ends the loop if the pickup never stops; the last
        // assertion then fails.
        for (int i = 0; i < 1500 && car.speed > 0.3f; i++)
        {
            // Above 7 m/s the brake is held; below that it is on for 8 of every 40 ticks, 0.16 s
            // in 0.8 s.
            Input.SetKeyState(KeyCode.Space, car.speed > 7f || i % 40 < 8);
            rt.Tick(0.02);
            Watch();
        }
        Input.SetKeyState(KeyCode.Space, false);
        foreach (var (t, g) in gears) output.WriteLine(FormattableString.Invariant($"{t,6:0.00} s  gear {g}"));
        output.WriteLine(FormattableString.Invariant($"top speed {top * 3.6f:0.0} km/h, worst hitch gap {worstHitch * 100:0.00} cm, {Vector3.Distance(start, car.Transform.Position):0} m"));
        Assert.Empty(errors);

        var sequence = gears.Select(g => g.gear).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, sequence.Take(3));
        int peak = sequence.IndexOf(sequence.Max());
        Assert.True(sequence.Max() >= 5, $"reached gear index {sequence.Max()}");
        // No gear may be skipped or repeated on the way up. For a peak of 5 this expects 2, 3, 4,
        // 5.
        Assert.Equal(Enumerable.Range(2, sequence.Max() - 1), sequence.Skip(2).Take(peak - 1));
        var down = sequence.Skip(peak).ToList();
        // The list includes the peak, so three entries mean at least two downshifts, and each must
        // be lower than the one before.
        Assert.True(down.Count >= 3 && down.Zip(down.Skip(1)).All(p => p.Second < p.First), "back down gear by gear: " + string.Join(" ", down));
        Assert.Equal(1, sequence[^1]);
        Assert.True(top > 15f, $"top speed {top} m/s");
        Assert.True(worstHitch < 0.05f, $"hitch gap {worstHitch} m");
        Assert.True(car.speed < 0.3f);
    }
}
