namespace Engine;

/// <summary>
/// A loaded content bundle: scenes that <see cref="SceneManager.LoadScene(string, LoadSceneMode)"/> and
/// <see cref="SceneManager.LoadSceneAsync"/> can load by name while the bundle is loaded, and assets by entry
/// name. Bundles are loaded in the background and handed over on the main thread; a bundle whose name or scenes
/// clash with a bundle already loaded is refused. All members are for the main thread.
/// </summary>
public sealed class ContentBundle
{
    private readonly BundleContents _contents;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<GameObject> _instantiated = new();

    private ContentBundle(BundleContents contents) => _contents = contents;

    public string Name => _contents.Name;
    public IReadOnlyList<string> SceneNames => _contents.Scenes.Select(s => s.Name).ToArray();
    public IReadOnlyCollection<string> AssetNames => _contents.Assets.Keys.ToArray();
    public bool IsUnloaded { get; private set; }

    /// <summary>The bundles loaded in the current runtime.</summary>
    public static IReadOnlyList<ContentBundle> AllLoaded => Registry.Loaded;

    /// <summary>Reads, checks and loads a bundle file in the background.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path) => LoadInBackground(path, request =>
    {
        var info = new FileInfo(path);
        if (!info.Exists) return (null, "the file does not exist");
        if (info.Length > BundleArchive.MAX_TOTAL_BYTES) return (null, "the file is too large");
        var bytes = File.ReadAllBytes(path);
        request.ReportProgress(0.5f);
        return (BundleArchive.Read(bytes, out var error), error);
    });

    /// <summary>
    /// Loads a bundle file of the read-only data folder by its name there. A name that is rooted, has a ".."
    /// step or would otherwise leave the folder is refused (logged); the request is then done at once without a bundle.
    /// </summary>
    public static BundleLoadRequest LoadFromDataFolderAsync(string name)
    {
        var steps = (name ?? "").Split('/', '\\');
        var path = steps.Contains("..") ? null : SafePath.Resolve(Application.DataPath, name ?? "");
        if (path is not null) return LoadFromFileAsync(path);
        Log.Error($"Content bundle '{name}' refused: the name must stay inside the data folder.");
        var refused = new BundleLoadRequest(name ?? "");
        refused.Finish(null);
        return refused;
    }

    /// <summary>Checks and loads bundle bytes (a download) in the background.</summary>
    public static BundleLoadRequest LoadFromMemoryAsync(byte[] bytes, string source)
        => LoadInBackground(source, _ => (BundleArchive.Read(bytes, out var error), error));

    // Reading and checking run on a worker; registering the bundle runs on the main thread at the next frame start.
    private static BundleLoadRequest LoadInBackground(string source, Func<BundleLoadRequest, (BundleContents? Contents, string Error)> read)
    {
        var request = new BundleLoadRequest(source);
        var ticket = Runtime.Current.OutsideWork.Begin("bundle " + source);
        // Counted with the web transfers, so that a headless run waits for it as it does for a download.
        WebRequest.TransferStarted();
        Task.Run(() =>
        {
            (BundleContents? Contents, string Error) result;
            try { result = read(request); }
            catch (Exception e) { result = (null, e.Message); }
            ticket.Deliver(() =>
            {
                request.Unreadable = result.Contents is null;
                request.Finish(result.Contents is null ? Refuse(source, result.Error) : Register(result.Contents, source));
            });
            WebRequest.TransferHandedOver();
        });
        return request;
    }

    /// <summary>Checks and loads bundle bytes at once; null (logged) when they are not a loadable bundle.</summary>
    public static ContentBundle? LoadFromMemory(byte[] bytes, string source)
    {
        var contents = BundleArchive.Read(bytes, out var error);
        return contents is null ? Refuse(source, error) : Register(contents, source);
    }

    private static ContentBundle? Refuse(string source, string error)
    {
        Log.Error($"Content bundle '{source}' could not be loaded: {error}.");
        return null;
    }

    private static ContentBundle? Register(BundleContents contents, string source)
    {
        var registry = Registry;
        foreach (var other in registry.Loaded)
        {
            var clash = other.Name == contents.Name ? contents.Name : contents.Scenes.Select(s => s.Name).FirstOrDefault(other.SceneNames.Contains);
            if (clash is not null) return Refuse(source, $"the loaded bundle '{other.Name}' already holds '{clash}'");
        }
        var bundle = new ContentBundle(contents);
        registry.Loaded.Add(bundle);
        foreach (var scene in contents.Scenes)
        {
            var description = scene;
            Runtime.Current.Scenes.AddContentScene(scene.Name, s => bundle.Instantiate(description));
        }
        Log.Info($"Content bundle '{bundle.Name}' loaded from '{source}'.");
        return bundle;
    }

    public bool Contains(string assetName) => _contents.Assets.ContainsKey(assetName);

    /// <summary>The asset stored under <paramref name="assetName"/> (for example "assets/sky.png"), decoded once and shared.</summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        if (IsUnloaded) { Log.Error($"Content bundle '{Name}' is unloaded; '{assetName}' cannot be loaded from it."); return null; }
        return ContentAssets.For(typeof(T)) is { } codec ? Asset(assetName, codec) as T : null;
    }

    /// <summary>
    /// Unloads the bundle: its scenes can no longer be loaded and its assets are released. With
    /// <paramref name="unloadAllLoadedObjects"/>, the objects made from its scenes are destroyed as well.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (Runtime.CurrentOrNull is { } runtime)
        {
            foreach (var scene in _contents.Scenes) runtime.Scenes.RemoveContentScene(scene.Name);
            Registry.Loaded.Remove(this);
        }
        if (unloadAllLoadedObjects)
            foreach (var go in _instantiated) EngineObject.Destroy(go);
        _instantiated.Clear();
        _assets.Clear();
        Log.Info($"Content bundle '{Name}' unloaded{(unloadAllLoadedObjects ? " with its objects" : "")}.");
    }

    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in Registry.Loaded.ToArray()) b.Unload(unloadAllLoadedObjects);
    }

    private void Instantiate(SceneDescription description)
    {
        if (IsUnloaded) return;
        var made = SceneBuilder.Build(description, Asset);
        _instantiated.AddRange(made.Where(go => go.Transform.Parent is null));
    }

    private object? Asset(string entry, AssetCodec codec)
    {
        if (_assets.TryGetValue(entry, out var known)) return codec.Type.IsInstanceOfType(known) ? known : null;
        if (!_contents.Assets.TryGetValue(entry, out var bytes)) return null;
        object? asset;
        try { asset = codec.Decode(Path.GetFileNameWithoutExtension(entry), bytes); }
        catch (Exception e)
        {
            Log.Warning($"Asset '{entry}' of content bundle '{Name}' could not be read: {e.Message}");
            return null;
        }
        if (asset is not null) _assets[entry] = asset;
        return asset;
    }

    public override string ToString() => $"{Name} (content bundle)";

    private static ContentRegistry Registry
    {
        get
        {
            var runtime = Runtime.Current;
            var registry = runtime.GetSystem<ContentRegistry>();
            if (registry is null) runtime.AddSystem(registry = new ContentRegistry());
            return registry;
        }
    }

    /// <summary>The bundles loaded in one runtime.</summary>
    private sealed class ContentRegistry : IFrameSystem
    {
        public List<ContentBundle> Loaded { get; } = new();
    }
}

/// <summary>The background load of a bundle; <see cref="Bundle"/> is null when it failed (the reason is logged).</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    internal BundleLoadRequest(string source) => Source = source;

    public string Source { get; }
    public ContentBundle? Bundle { get; private set; }
    /// <summary>The bytes were no readable bundle (as against a good bundle refused for a clash with a loaded one).</summary>
    internal bool Unreadable { get; set; }

    internal void ReportProgress(float p) => Progress = p;

    internal void Finish(ContentBundle? bundle)
    {
        Bundle = bundle;
        Complete();
    }
}
