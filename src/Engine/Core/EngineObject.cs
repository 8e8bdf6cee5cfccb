namespace Engine;

/// <summary>Base of scene objects and components: a name and a destroyed state.</summary>
public abstract class EngineObject
{
    private static int _nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    public abstract string Name { get; set; }

    /// <summary>True once <see cref="Destroy"/> was called on this object (or its owner); it is removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marks an object or component for removal at the end of the frame (a scene object takes its children with it).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: Runtime.Current.Objects.MarkDestroyed(go); break;
            case Transform t: Log.Error($"Cannot destroy the transform of '{t.GameObject.Name}'; destroy the object instead."); break;
            case Component c: Runtime.Current.Objects.MarkDestroyed(c); break;
        }
    }

    /// <summary>Keeps a root object (and its children and routines) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.IsDestroyed) return;
        Runtime.Current.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed: use this where a reference may outlive its object.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
