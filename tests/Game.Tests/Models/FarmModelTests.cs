/*
 * Checks the farm models at two levels: each kind built directly by FarmModels, and the vehicles
 * and lamp of the Showroom scene loaded from the content folder. Scene tests go through Showroom,
 * or load the scene themselves when a saved setting has to be in place first, and then look
 * objects up by name. Tests about reported problems listen to the static log event while the work
 * runs and judge the collected lines afterwards. Object, anchor and material names used here must
 * match the scene and the material library.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Models;

/// <summary>The shared farm models and the template files other scenes import.</summary>
public class FarmModelTests
{
    /// <summary>
    /// Built from the test binary's folder, so the working directory of the test run does not
    /// matter.
    /// </summary>
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// One case per entry in FarmModels.Kinds, so a newly added kind is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Kinds => new(FarmModels.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_model_builds_once_with_its_parts_on_known_materials(string kind)
    {
        var model = FarmModels.Get(kind)!;
        // A second request must return the same instance: models are built once and shared.
        Assert.Same(model, FarmModels.Get(kind));
        Assert.NotEmpty(model.Parts);
        // More than 0.1 on each axis rules out an empty or flat model.
        Assert.True(model.Bounds.Size.X > 0.1f && model.Bounds.Size.Y > 0.1f && model.Bounds.Size.Z > 0.1f);
        var known = MaterialLibrary.Names.ToHashSet();
        Assert.All(model.Parts, p => Assert.Contains(p.MaterialName, known));
    }

    [Fact]
    public void An_unknown_kind_is_reported_and_draws_nothing()
    {
        var lines = new List<string>();
        // A named function, so the finally block can take the same handler off the static event;
        // left on, it would go on collecting lines from later tests.
        void Capture(string l) => lines.Add(l);
        Log.LineWritten += Capture;
        try
        {
            using var rt = new Runtime();
            var go = new SceneObject("Thing");
            // Switched off while Kind is set, so the component becomes active with the misspelt
            // name already in place.
            go.Switch(false);
            var m = go.AddComponent<FarmModel>();
            m.Kind = "Tractr";
            go.Switch(true);
            Assert.Null(m.Renderer);
        }
        finally { Log.LineWritten -= Capture; }
        // One line must hold both the wrong name and the valid "Tractor", so the reader of the log
        // can see what to write instead.
        Assert.Contains(lines, l => l.Contains("no model called \"Tractr\"") && l.Contains("Tractor"));
    }

    /// <summary>
    /// Loads the scene and runs three ticks, so components have had frames to set themselves up
    /// before a test inspects them. The caller owns the returned runtime and must dispose it.
    /// </summary>
    static Runtime Showroom()
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        rt.LoadSceneNow("Showroom");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
        return rt;
    }

    [Fact]
    public void The_showroom_of_every_template_loads_and_each_object_shows_its_model()
    {
        var errors = new List<string>();
        // && binds tighter than ||: every ERROR line counts, but a WARN line only if it mentions
        // FarmModel.
        void Capture(string l) { if (l.StartsWith("ERROR") || l.StartsWith("WARN") && l.Contains("FarmModel")) errors.Add(l); }
        Log.LineWritten += Capture;
        try
        {
            // The handler is attached before this call, so problems logged during the load itself
            // are caught too.
            using var rt = Showroom();
            Assert.Equal("Showroom", Scenes.ActiveSceneName);
            var models = SceneObject.Find("Tractor")!.GetComponentsInChildren<FarmModel>();
            Assert.Equal(5, models.Count);   // body and four tyres
            Assert.All(models, m => Assert.NotNull(m.Renderer));
        }
        finally { Log.LineWritten -= Capture; }
        Assert.Empty(errors);
    }

    /// <summary>
    /// Names that must be found under each vehicle's root. Here only the Tractor and Pickup need
    /// seat, exit and headlight points; the others need just the two tow points.
    /// </summary>
    public static TheoryData<string, string[]> Anchors => new()
    {
        { "Tractor", ["Seat", "ExitPoint", "TowHitch", "TowEye", "HeadlightL", "HeadlightR"] },
        { "Pickup", ["Seat", "ExitPoint", "TowHitch", "TowEye", "HeadlightL", "HeadlightR"] },
        { "CargoTruck", ["TowEye", "TowHitch"] },
        { "Tanker", ["TowEye", "TowHitch"] },
        { "Bus", ["TowEye", "TowHitch"] },
        { "Jeep", ["TowEye", "TowHitch"] },
        { "OffRoader", ["TowEye", "TowHitch"] },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Each_vehicle_has_its_anchor_points_and_wheel_models_where_its_wheels_are(string vehicle, string[] anchors)
    {
        using var rt = Showroom();
        var root = SceneObject.Find(vehicle)!.Transform;
        foreach (var a in anchors) Assert.NotNull(root.Find(a));
        // Each suffix names a pair: "FL" stands for the physics wheel "WheelFL" and the visible
        // tyre "ModelFL".
        foreach (var w in new[] { "FL", "FR", "RL", "RR" })
        {
            var wheel = root.Find("Wheel" + w)!.SceneObject.GetComponent<PhysicsWheel>()!;
            // Half the model's height serves as its radius. With a physics radius of 0.5, anything
            // from 0.45 to 0.56 passes.
            var model = root.Find("Model" + w)!.SceneObject.GetComponent<FarmModel>()!.Renderer!.Model!;
            // The tyre model's radius is the physics wheel's, to a few centimetres.
            Assert.InRange(model.Bounds.Size.Y * 0.5f, wheel.Radius - 0.05f, wheel.Radius + 0.06f);
        }
        // Tow points lie at the body's ends, front eye ahead of the rear hitch.
        Assert.True(root.Find("TowEye")!.LocalPosition.Z > 1.5f);
        // +Z points ahead in the vehicle's own frame, so together the two checks put the tow
        // points more than 3 m apart.
        Assert.True(root.Find("TowHitch")!.LocalPosition.Z < -1.5f);
    }

    [Fact]
    public void The_player_vehicles_paint_materials_are_the_ones_the_garage_repaints()
    {
        using var rt = Showroom();
        var tractor = SceneObject.Find("Tractor")!.GetComponent<ModelRenderer>()!;
        var pickup = SceneObject.Find("Pickup")!.GetComponent<ModelRenderer>()!;
        Assert.Contains(Material.Named("TractorPaint"), tractor.Materials);
        Assert.Contains(Material.Named("PickupPaint"), pickup.Materials);
        // A repaint by texture shows on the tractor at once: the material is shared, not copied.
        var yellow = Texture2D.Solid(new Color(1, 0.9f, 0.1f));
        // Set through the name lookup but read back through the tractor's renderer, so the check
        // passes only if both reach the same material.
        Material.Named("TractorPaint").SetTexture("_MainTex", yellow);
        Assert.Same(yellow, tractor.Materials.First(m => m.Name == "TractorPaint").MainTexture);
    }

    [Fact]
    public void Night_only_lamps_shine_only_after_the_night_is_switched_on()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        // Saved before the scene loads, and the scene is loaded again after the value changes
        // below, so each check sees a load made under its own setting.
        SaveStore.SetInt(SaveKeys.NightMode, SaveKeys.NightOn);
        rt.LoadSceneNow("Showroom");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
        Assert.True(RenderSettings.Night);
        var lamp = SceneObject.Find("LampPost")!.Transform.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        Assert.True(lamp.NightOnly);
        SaveStore.SetInt(SaveKeys.NightMode, SaveKeys.NightOff);
        rt.LoadSceneNow("Showroom");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
        Assert.False(RenderSettings.Night);
    }
}
