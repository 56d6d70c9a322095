/*
 * Ties a component to the scene object that owns it and passes name, tag, transform and component
 * lookups on to that object. Attach sets the link; before that, the forwarding members throw
 * through SceneObject, while IsDestroyed and ToString still give an answer.
 */
namespace Furrowfield.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    SceneObject? gameObject;
    internal ComponentLife life;

    public SceneObject SceneObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    /// <summary>
    /// A component with no object also reads as destroyed, and one whose object is destroyed does
    /// so even while its own life has not reached Removed.
    /// </summary>
    public bool IsDestroyed => life == ComponentLife.Removed || (gameObject?.IsDestroyed ?? true);

    internal bool IsRemoved => life == ComponentLife.Removed;

    internal void Attach(SceneObject go) => gameObject = go;

    public bool HasTag(string tag) => SceneObject.Tag == tag;
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Path} ({GetType().Name})";
}
