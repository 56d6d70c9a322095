using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The buttons of a fixed house-ad panel: open a given link, close the panel.</summary>
public class CustomInter : Behaviour
{
    public void OpenURL(string link) => Application.OpenURL(link);

    public void CloseAd(SceneObject obj) => obj.Switch(false);
}
