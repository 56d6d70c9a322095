using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// On a loading screen: has the scenes that come next made ahead (textures, models, shaders), a little each frame
/// while the screen shows, so their loads and first frames do not stall.
/// </summary>
public class PrepareScenes : Behaviour
{
    public string[] Names = [];

    static PrepareScenes()
    {
        // A farm model is built from its kind alone, so it can be made before its object exists.
        ScenePreparer.ForComponent<FarmModel>(field => [FarmModels.Get(field("Kind")?.Trim().Trim('"') ?? "")]);
        // The compass and the minimap draw the arrow painted in code.
        ScenePreparer.ForComponent<HudCompass>(_ => [HudArrow.Picture]);
        ScenePreparer.ForComponent<Minimap>(_ => [HudArrow.Picture]);
    }

    protected override void OnEnable()
    {
        foreach (var name in Names) Scenes.Prepare(name);
    }
}
