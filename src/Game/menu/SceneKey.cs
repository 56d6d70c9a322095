using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>A key (Escape by default, or the gamepad's Start) that leaves for another scene; LoadScene is there for buttons too.</summary>
public class SceneKey : Behaviour
{
    public KeyCode Key = KeyCode.Escape;
    public KeyCode PadKey = KeyCode.PadStart;
    public string Scene = "menu";

    // A scene left paused or in slow motion must not carry that into this one.
    protected override void OnCreate() => Time.TimeScale = 1f;

    protected override void Update()
    {
        if (Input.KeyPressed(Key) || PadKey != KeyCode.None && Input.KeyPressed(PadKey)) Scenes.Load(Scene);
    }

    public void LoadScene(string name) => Scenes.Load(name);
}
