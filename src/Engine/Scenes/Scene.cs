namespace Engine;

/// <summary>A loaded scene: a name, its build index (-1 for scenes not in the build) and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal List<GameObject> Roots => _roots;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A background scene load. Progress reaches 0.9 while loading; the scene becomes active at the end of a frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    /// <summary>When false, the load stops at 0.9 until it is set again.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    internal int RequestFrame { get; init; }
    public bool Failed { get; internal set; }

    internal void SetProgress(float p) => Progress = p;
    internal void Finish() => Complete();
}
