namespace Furrowfield.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    GameObject? gameObject;
    internal bool removed;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed => removed || (gameObject?.IsDestroyed ?? true);

    internal void Attach(GameObject go) => gameObject = go;

    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Path} ({GetType().Name})";
}
