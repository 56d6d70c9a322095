using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// The vehicle each level tows, pulls or pushes shows the fleet model its objective text names, and the model covers
/// the physics box it rides on, so what the player sees is what the tractor hits.
/// </summary>
public class TowedLookTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>How far, in metres, the drawn model may differ from its collider's length and width.</summary>
    const float LengthSlack = 0.6f, WidthSlack = 0.5f;

    static string KindNamedBy(string text) =>
        text.Contains("TANKER") ? "Tanker" :
        text.Contains("HUMMER") ? "OffRoader" :
        text.Contains("BUS") ? "Bus" :
        text.Contains("TRUCK") ? "CargoTruck" : throw new InvalidOperationException($"no vehicle named in \"{text}\"");

    /// <summary>The vehicle a level moves: the coupled vehicle it pulls, else its root's towed or pushed one.</summary>
    static SceneObject? MovedVehicle(Runtime rt, LevelDefinition row)
    {
        if (row.Pulls != null) return rt.FindByPath("/" + row.Pulls);
        var root = rt.FindByPath(row.Root)!;
        string tag = row.Kind == LevelKind.Push ? "Pushed" : "Towed";
        return root.GetComponentsInChildren<PhysicsBody>(includeInactive: true)
            .Select(b => b.SceneObject).FirstOrDefault(o => o.HasTag(tag));
    }

    [Fact]
    public void Every_moved_vehicle_shows_the_model_its_text_names_over_its_collider()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        SaveStore.SetInt(SaveKeys.LevelToPlay, 0);
        SaveStore.SetInt(SaveKeys.CarNo, 0);
        rt.LoadSceneNow("Furrowfield");
        var faults = new List<string>();
        int seen = 0;
        foreach (var row in LevelDefinitions.Load(Content).All)
        {
            int level = row.Number;
            if (row.Kind == LevelKind.Route) { Assert.Null(row.Moves); continue; }
            var vehicle = MovedVehicle(rt, row);
            if (vehicle == null) { faults.Add($"level {level}: no vehicle to move"); continue; }
            seen++;
            string where = $"level {level} {vehicle.Path}";

            var look = vehicle.GetComponentsInChildren<FarmModel>(includeInactive: true).FirstOrDefault(m => m.SceneObject.Name == "Look");
            string want = KindNamedBy(row.Job);
            if (row.Moves != want) faults.Add($"level {level}: its definition says it moves a {row.Moves}, its text names {want}");
            if (look == null) { faults.Add($"{where}: no Look model"); continue; }
            if (look.Kind != want) faults.Add($"{where}: shows {look.Kind}, its text names {want}");

            // Nothing of the old box lorry is drawn over the model: only the tow bar and the hazard plate.
            foreach (var box in vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (box.SceneObject.Name is not ("Drawbar" or "Hazard"))
                    faults.Add($"{where}: a box part {box.SceneObject.Name} is still drawn");

            var model = FarmModels.Get(look.Kind);
            var collider = vehicle.GetComponent<BoxCollider>();
            if (model == null || collider == null) { faults.Add($"{where}: no model or no box collider"); continue; }
            Vector3 drawn = model.Bounds.Size * look.Transform.LocalScale;
            if (MathF.Abs(drawn.Z - collider.Size.Z) > LengthSlack)
                faults.Add($"{where}: drawn {drawn.Z:0.00} m long over a {collider.Size.Z:0.00} m collider");
            if (MathF.Abs(drawn.X - collider.Size.X) > WidthSlack)
                faults.Add($"{where}: drawn {drawn.X:0.00} m wide over a {collider.Size.X:0.00} m collider");
            float centre = (model.Bounds.Center * look.Transform.LocalScale + look.Transform.LocalPosition).Z;
            if (MathF.Abs(centre - collider.Center.Z) > 0.3f)
                faults.Add($"{where}: drawn centred {centre:0.00} m along, the collider at {collider.Center.Z:0.00}");
        }
        Assert.Equal(LevelDefinitions.Load(Content).All.Count(l => l.Kind != LevelKind.Route), seen);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
