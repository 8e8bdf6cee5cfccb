/*
 * Ties a component to its owning scene object and forwards name, tag, look-ups and messages there,
 * so the component keeps no copy of that state. The owner is set through Attach, which runs after
 * the component's constructor. Until then the forwarding members throw.
 */
namespace Engine;

/// <summary>A part of a scene object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    /// <summary>Torn down and taken off its object (OnDestroy has run).</summary>
    internal bool _removed;

    /// <summary>
    /// Throws instead of returning null, so a derived class cannot use its object, name or tag in
    /// its constructor.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Setting this renames the owner, and with it what its other components report.
    /// </summary>
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>
    /// Searches the whole owner, so the result can be this component itself; destroyed ones are
    /// skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// This component is among the receivers, so a handler that sends its own message again
    /// recurses.
    /// </summary>
    public void SendMessage(string message, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.SendMessage(message, argument, options);

    public void BroadcastMessage(string message, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.BroadcastMessage(message, argument, options);
}

public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }
