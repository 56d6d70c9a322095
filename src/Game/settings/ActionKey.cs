using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Presses its object's button when the player's key or gamepad button for an action goes down while the button shows.</summary>
public class ActionKey : Behaviour
{
    public GameAction Action = GameAction.HitchUp;

    protected override void Update()
    {
        if (!Controls.Current.Pressed(Action)) return;
        var button = GetComponent<Widget>();
        button?.PressFromKeys();
    }
}
