using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Switches an object (and its children) on once more than a delay of game time has passed, and keeps it on.</summary>
public class ActivateWithDelay : Behaviour
{
    public SceneObject? activateThis;
    public float delay = 2f;
    public float delayTime;

    protected override void Update()
    {
        delayTime += Time.DeltaTime;
        if (delayTime <= delay || activateThis == null) return;
        SwitchOnAll(activateThis.Transform);
    }

    static void SwitchOnAll(Transform t)
    {
        t.SceneObject.Switch(true);
        for (int k = 0; k < t.ChildCount; k++) SwitchOnAll(t.GetChild(k));
    }
}
