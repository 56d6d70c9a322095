/*
 * Checks that a level index in the save store turns into the right scene setup. Most tests build a
 * Runtime on the shipped content, save LevelToPlay and CarNo, load the gameplay scene, tick one
 * frame and then read objects by path; the save must come before the load, which is when the
 * choice is read. One test reads the campaign table without any scene, and one uses LevelRig for a
 * level beyond the shipped ones. AdsScript.instance is static and is cleared after each test that
 * loads the shipped scene.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// Every level index the menu can store, set up in the shipped gameplay scene: the definition it
/// applies, its camera, the root shown, the start point, the clock and the route counter.
/// </summary>
public class LevelTableTests
{
    /// <summary>
    /// The content folder beside the test binaries, used both as the runtime's content root and for
    /// reading the campaign directly.
    /// </summary>
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Columns are level, job text, engine torque, the one object switched on (empty for none),
    /// then camera distance and height, where 0 means the camera is not checked. Job texts are
    /// compared exactly, so their trailing spaces and line breaks count. Kinds repeat every four
    /// rows, but the vehicle pulled does not follow from the number: levels 13 and 17 both show
    /// Lorry2.
    /// </summary>
    public static TheoryData<int, string, float, string, float, float> Rows => new()
    {
        { 0, "GO TO LOCATION\nAND TOW THE TRUCK\n ", 6000, "", 8, 5 },
        { 1, "PULL THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ", 16000, "Lorry1", 15, 10 },
        { 2, "GO TO LOCATION\nFOLLOW CHECKPOINT ", 6000, "", 0, 0 },
        { 3, "PUSH THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH TRUCK", 11000, "SliderBus", 0, 0 },
        { 4, "GO TO LOCATION\nAND TOW THE TANKER\n ", 6000, "", 8, 5 },
        { 5, "PULL THE TANKER\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ", 16000, "Tanker", 15, 10 },
        { 6, "GO TO LOCATION\nFOLLOW CHECKPOINT ", 6000, "", 0, 0 },
        { 7, "PUSH THE HUMMER\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH HUMMER", 11000, "SliderBus", 0, 0 },
        { 8, "GO TO LOCATION\nAND TOW THE TRUCK\n ", 6000, "", 8, 5 },
        { 9, "PULL THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ", 16000, "Lorry3", 15, 10 },
        { 10, "GO TO LOCATION\nFOLLOW CHECKPOINT ", 6000, "", 0, 0 },
        { 11, "PUSH THE BUS\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH BUS", 11000, "SliderBus", 0, 0 },
        { 12, "GO TO LOCATION\nAND TOW THE TRUCK\n ", 6000, "", 8, 5 },
        { 13, "PULL THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ", 16000, "Lorry2", 15, 10 },
        { 14, "GO TO LOCATION\nFOLLOW CHECKPOINT ", 6000, "", 0, 0 },
        { 15, "PUSH THE TANKER\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH TANKER", 11000, "SliderBus", 0, 0 },
        { 16, "GO TO LOCATION\nAND TOW THE TRUCK\n ", 6000, "", 8, 5 },
        { 17, "PULL THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ", 16000, "Lorry2", 15, 10 },
        { 18, "GO TO LOCATION\nFOLLOW CHECKPOINT ", 6000, "", 0, 0 },
        { 19, "PUSH THE BUS\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH BUS", 11000, "SliderBus", 0, 0 },
    };

    /// <summary>
    /// Goes through one level in order: load and first frame, the setup while the job panel is
    /// open, the wait with a key held, the drive after the panel closes, and last the finish
    /// markers in the level's tree. The later stages rely on the state left by the earlier ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_sets_up_its_row_without_a_fault(int level, string text, float torque, string switched, float distance, float height)
    {
        // The menu's level start: model 0 for tow and pull levels, 1 for route and push levels.
        int model = level % 4 <= 1 ? 0 : 1;
        // Level 5 leaves 1 when divided by 4 and is driven by the tractor; level 6 leaves 2 and is
        // driven by the pickup. The vehicle not chosen has to be inactive.
        string vehicle = model == 0 ? "/Tractor" : "/Pickup";
        var errors = new List<string>();
        // A local function can be unsubscribed by name in the finally block, because delegates
        // made from it for the same call compare equal.
        void Capture(string line) { if (line.StartsWith("ERROR", StringComparison.Ordinal)) lock (errors) errors.Add(line); }
        Log.LineWritten += Capture;
        // Ends the static run beforehand, so the later check that it is not over shows that
        // loading began a new run.
        GamePlay.Run.End(RunPhase.Won);
        try
        {
            // Scoped to the try block, so the runtime is disposed before the finally block
            // unsubscribes and clears the static instance.
            using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
            SaveStore.SetInt(SaveKeys.LevelToPlay, level);
            SaveStore.SetInt(SaveKeys.CarNo, model);
            rt.LoadSceneNow("Furrowfield");
            rt.Tick(1 / 60.0);
            // Comes before the lookups, so a fault during loading is reported with its own log
            // lines instead of as a missing object further down.
            Assert.Empty(errors);

            var gp = rt.FindByPath(vehicle)!.GetComponent<GamePlay>()!;
            var vp = gp.GetComponent<VehiclePhysics>()!;
            Assert.True(gp.IsActiveAndEnabled);
            Assert.False(rt.FindByPath(model == 0 ? "/Pickup" : "/Tractor")!.ActiveInTree);
            Assert.Equal(level, gp.LevelIndex);
            Assert.False(GamePlay.Run.IsOver);
            Assert.Equal(text, rt.FindByPath("/Canvas/InstructionPanel/Objective")!.GetComponent<Text>()!.Value);
            Assert.True(rt.FindByPath("/Canvas/InstructionPanel")!.ActiveInTree);
            Assert.Equal(torque, vp.EngineTorque);
            // Checks all four each time: level 5 must show the Tanker and none of the lorries, and
            // a row with an empty name or SliderBus must show none of the four.
            foreach (var name in new[] { "Lorry1", "Lorry2", "Lorry3", "Tanker" })
                Assert.Equal(name == switched, rt.FindByPath("/" + name)!.ActiveInTree);
            Assert.Equal(switched == "SliderBus", rt.FindByPath("/Canvas/SliderBus")!.ActiveInTree);
            // A pull level starts already coupled, so the plain hitch gives way to the tow hitch;
            // each other kind has them the other way round.
            bool pull = level % 4 == 1;
            Assert.Equal(!pull, rt.FindByPath(vehicle + "/Hitch")!.ActiveInTree);
            Assert.Equal(pull, rt.FindByPath(vehicle + "/TowHitch")!.ActiveInTree);
            if (distance > 0)
            {
                Assert.Equal(distance, vp.CameraDistance);
                Assert.Equal(height, vp.CameraHeight);
            }

            // Only this level's root shows; the vehicle stands on its start point; the clock is loaded.
            foreach (var other in LevelDefinitions.Current.All) Assert.Equal(other.Number == level, rt.FindByPath(other.Root)!.ActiveInTree);
            var start = rt.FindByPath($"/Levels/Level{level}/Start")!.Transform;
            Assert.True((gp.Transform.Position - start.Position).Length() < 0.5f, $"level {level} starts at its start point");
            Assert.True(gp.Clock.SecondsLeft > 0);
            // Equal to the table's value even after a frame has run, which shows that the clock is
            // loaded but not yet counting.
            Assert.Equal(LevelDefinitions.Current[level].Clock, gp.Clock.SecondsLeft);
            // Needed for the counter check that follows, which a route without steps would also
            // satisfy with 0 / 0.
            Assert.True(gp.Route.Total > 0);
            Assert.Equal($"0 / {gp.Route.Total}", rt.FindByPath("/Canvas/UsedUi/Check/Count")!.GetComponent<Text>()!.Value);
            Assert.Equal("P1", gp.Route.Target!.Name);
            Assert.True(gp.Route.Target.ActiveInTree);
            // The vehicle takes no controls while the job is read; closing the panel hands them over with the clock.
            Assert.False(vp.PlayerControlled);
            // The key stays down through both phases, so the input is the same and only the panel
            // differs: 120 frames, two seconds, must leave the vehicle within 0.5 of its start,
            // then 60 frames after InstExit must carry it more than 1 away.
            Input.SetKeyState(KeyCode.W, true);
            for (int k = 0; k < 120; k++) rt.Tick(1 / 60.0);
            Assert.True((gp.Transform.Position - start.Position).Length() < 0.5f, "it waits for the start");
            gp.InstExit();
            for (int k = 0; k < 60; k++) rt.Tick(1 / 60.0);
            // Key state is static, so it is released here rather than left pressed for whatever
            // runs next.
            Input.SetKeyState(KeyCode.W, false);
            Assert.True(vp.PlayerControlled);
            Assert.True((gp.Transform.Position - start.Position).Length() > 1f, "and drives once the clock runs");

            // One finish, never two: an EndPoint at the end of the route or a CubeFinish for the pushed vehicle.
            var root = rt.FindByPath($"/Levels/Level{level}")!;
            // Counts over the whole tree, hidden objects included, since an end point may still be
            // inactive at this stage.
            int ends = Descendants(root).Count(o => o.HasTag("EndPoint")), cubes = Descendants(root).Count(o => o.HasTag("CubeFinish"));
            Assert.Equal(1, ends + cubes);
            // Among the first four levels only the push level, 3, finishes with a CubeFinish; the
            // other three need an EndPoint.
            if (level < 4) Assert.Equal(level == 3, cubes == 1);
            // The driven vehicle's upset detector is armed; a pushed vehicle carries its own and the finish detector.
            Assert.True(gp.GetComponent<LevelFail>() is { Armed: true, IsActiveAndEnabled: true });
            foreach (var pushed in Descendants(root).Where(o => o.HasTag("Pushed")))
            {
                // Runs only for levels that have an object tagged Pushed, and asks only that its
                // detector is armed, not that it is active.
                Assert.True(pushed.GetComponent<LevelFail>() is { Armed: true });
                Assert.NotNull(pushed.GetComponent<LevelComplete>());
            }
        }
        finally
        {
            // In a finally block because a failed assertion throws, and a handler left on the
            // static event would go on collecting lines from other tests.
            Log.LineWritten -= Capture;
            AdsScript.instance = null;
        }
    }

    /// <summary>
    /// Walks the children depth first, each one before its own children, and leaves out the
    /// starting object. It follows transforms without asking what is active, so hidden steps are
    /// included.
    /// </summary>
    static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        for (int k = 0; k < o.Transform.ChildCount; k++)
        {
            var c = o.Transform.GetChild(k).SceneObject;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Fact]
    public void The_campaign_lists_its_kinds_tow_pull_route_push_over_and_over_and_nothing_outside()
    {
        var levels = LevelDefinitions.Load(Content);
        Assert.True(levels.Count >= 20);
        // The cast relies on LevelKind's values running from 0 in the order tow, pull, route,
        // push; reordering the enum breaks this check even with an unchanged table.
        for (int level = 0; level < levels.Count; level++) Assert.Equal((LevelKind)(level % 4), levels.At(level)!.Kind);
        // The first index beyond each end gives null instead of throwing, which is also what
        // LevelRig's campaign depends on when it fills in levels past the table.
        Assert.Null(levels.At(levels.Count));
        Assert.Null(levels.At(-1));
    }

    [Fact]
    public void A_level_past_the_shipped_twenty_in_a_campaign_of_its_own_takes_its_record_bare_text_and_all()
    {
        // Level 20 has no shipped record, so the rig's fallbacks supply the empty job and the
        // torque of 6000, the clock is the 45 passed here, and the single step gives the counter 0
        // / 1.
        using var rig = new LevelRig(["CheckPoints"], level: 20, clock: 45);
        Assert.Empty(rig.Errors());
        Assert.Equal("", rig.TextAt("/Canvas/Objective"));
        Assert.Equal(6000f, rig.Truck.GetComponent<VehiclePhysics>()!.EngineTorque);
        Assert.Equal(45, rig.Play.Clock.SecondsLeft);
        Assert.Equal("0 / 1", rig.Counter);
    }

    /// <summary>
    /// Both rows run with model 1, the pickup. Level 0 expects the tow camera, 8 and 5, the same as
    /// its row in the table above; level 2 is a route level, whose camera that table leaves
    /// unchecked, and expects 10 and 4.5.
    /// </summary>
    [Theory]
    [InlineData(0, 8f, 5f)]
    [InlineData(2, 10f, 4.5f)]
    public void The_roster_gives_a_tow_level_its_camera_on_either_model(int level, float distance, float height)
    {
        // Model 1 on a tow level (the garage's play button can choose so): it takes the tow level's camera.
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        try
        {
            SaveStore.SetInt(SaveKeys.LevelToPlay, level);
            SaveStore.SetInt(SaveKeys.CarNo, 1);
            rt.LoadSceneNow("Furrowfield");
            rt.Tick(1 / 60.0);
            var pickup = rt.FindByPath("/Pickup")!;
            Assert.True(pickup.ActiveInTree);
            Assert.False(rt.FindByPath("/Tractor")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Tractor/Door")!.Active && rt.FindByPath("/Tractor")!.ActiveInTree);
            // The chase camera is picked by the model number, so model 1 must show ChaseCam1 and
            // hide ChaseCam0.
            Assert.False(rt.FindByPath("/ChaseCam0")!.ActiveInTree);
            Assert.True(rt.FindByPath("/ChaseCam1")!.ActiveInTree);
            var vp = pickup.GetComponent<VehiclePhysics>()!;
            Assert.Equal((distance, height), (vp.CameraDistance, vp.CameraHeight));
            // Asks for the same Transform instance, so a camera aimed at another object in the
            // same place would not pass.
            Assert.Same(pickup.Transform, rt.FindByPath("/ChaseCam1")!.GetComponent<VehicleCamera>()!.Target);
        }
        finally { AdsScript.instance = null; }
    }
}
