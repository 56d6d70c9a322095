using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Buttons that only show or hide a panel, or leave for a sandbox scene, bind here.</summary>
public class MenuButtons : Behaviour
{
    public void Show(SceneObject panel) => panel.Switch(true);
    public void Hide(SceneObject panel) => panel.Switch(false);
    public void LoadScene(string name) => Scenes.Load(name);
}
