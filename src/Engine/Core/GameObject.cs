namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and components.
/// A new object joins the active scene (or the scene being built). All members are for the main thread.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string UNTAGGED = "Untagged";
    public const string MAIN_CAMERA_TAG = "MainCamera";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "GameObject", params Type[] components)
    {
        _name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = Runtime.Current.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        Runtime.Current.Objects.Register(this);
        foreach (var type in components) AddComponent(type);
    }

    public override string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = UNTAGGED;
    /// <summary>Layer number 0–31, matched against camera culling masks and ray-cast masks.</summary>
    public int Layer { get; set; }
    /// <summary>Geometry that never moves; the window host may batch it.</summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.Current.Objects.HierarchyActiveChanged(this, isActive);
    }

    internal IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        Runtime.Current.Objects.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>On this object or any descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>On this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Runs the operation named <paramref name="message"/> on every component of this object that has one.</summary>
    public void SendMessage(string message, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (IsDestroyed)
        {
            Log.Error($"SendMessage '{message}' to destroyed object '{Name}' was dropped.");
            return;
        }
        int answered = Messages.Deliver(this, message, argument);
        if (answered == 0 && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage '{message}' has no receiver on '{Name}'.");
    }

    /// <summary>Sends to this object and to every active descendant.</summary>
    public void BroadcastMessage(string message, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (IsDestroyed)
        {
            Log.Error($"BroadcastMessage '{message}' to destroyed object '{Name}' was dropped.");
            return;
        }
        int answered = Broadcast(this, message, argument);
        if (answered == 0 && options == SendMessageOptions.RequireReceiver)
            Log.Error($"BroadcastMessage '{message}' has no receiver under '{Name}'.");
    }

    private static int Broadcast(GameObject go, string message, object? argument)
    {
        int answered = Messages.Deliver(go, message, argument);
        // Copy: a receiver may add or remove children.
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveInHierarchy) answered += Broadcast(child.GameObject, message, argument);
        return answered;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>The first active object of that name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Objects.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Objects.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Objects.AllByTag(tag);

    /// <summary>The first component of the type on an active object in any loaded scene (inactive ones too when asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.Objects.FindOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.Objects.AllOfType<T>(includeInactive);
}
