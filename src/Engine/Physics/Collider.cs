namespace Furrowfield.Engine;

/// <summary>A collision shape on a scene object; a trigger volume when IsTrigger is set.</summary>
public class Collider : Behaviour
{
    public bool IsTrigger;
}
