using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Switches the night lighting on when the player chose night mode in the menu (the saved "NightMode" is on):
/// moonlight, a dark starry sky, and every light marked NightOnly (lamp posts, headlights) shining.
/// Put one in a scene that should follow the choice; Force turns the night on regardless (previews, tests).
/// </summary>
public sealed class NightLighting : Behaviour
{
    public bool Force;

    protected override void OnCreate()
    {
        RenderSettings.Night = Force || SaveStore.GetInt(SaveKeys.NightMode) == SaveKeys.NightOn;
    }

    protected override void OnDestroy() => RenderSettings.Night = false;
}
