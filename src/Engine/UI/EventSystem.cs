namespace Engine.UI;

/// <summary>
/// The UI event system of a scene: it keeps the selected object, runs the active input module once per frame (in its
/// Update) and ray casts pointers through every enabled ray caster. The most recently enabled event system is
/// <see cref="Current"/>. Input modules on the same object are found when it is enabled and again on
/// <see cref="UpdateModules"/>; the first one that is enabled and wants to run (<see cref="BaseInputModule.ShouldActivateModule"/>)
/// becomes active.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> _systems = new();
    private static Runtime? _registryOwner;
    private readonly List<BaseInputModule> _modules = new();
    private GameObject? _selected;
    private BaseEventData? _dummyData;

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }
    /// <summary>Pixels a press must move before it turns into a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Send navigation (move, submit, cancel) events at all.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => _selected.IsAlive() ? _selected : null;
    public BaseInputModule? CurrentInputModule { get; private set; }
    /// <summary>True while a selection change is being sent (a select handler must not start another).</summary>
    public bool AlreadySelecting { get; private set; }

    /// <summary>The event system in charge, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            Prune();
            for (int i = _systems.Count - 1; i >= 0; i--)
                if (_systems[i].IsActiveAndEnabled) return _systems[i];
            return null;
        }
        set
        {
            if (value is null) return;
            Prune();
            _systems.Remove(value);
            _systems.Add(value);
        }
    }

    /// <summary>Collects the input modules on this object again (after adding, enabling or disabling one).</summary>
    public void UpdateModules()
    {
        _modules.Clear();
        foreach (var m in GetComponents<BaseInputModule>())
            if (m.IsActiveAndEnabled) _modules.Add(m);
    }

    /// <summary>
    /// Selects <paramref name="selected"/> (null selects nothing): the old selection gets a deselect event, the new one a
    /// select event. Ignored while a selection change is already being sent.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (AlreadySelecting)
        {
            Log.Error($"Attempting to select '{selected?.Name ?? "nothing"}' while already selecting an object.");
            return;
        }
        AlreadySelecting = true;
        try
        {
            if (selected == CurrentSelectedGameObject) return;
            var data = pointer ?? BaseEventDataCache;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { AlreadySelecting = false; }
    }

    private BaseEventData BaseEventDataCache
    {
        get
        {
            _dummyData ??= new BaseEventData(this);
            _dummyData.Reset();
            return _dummyData;
        }
    }

    /// <summary>
    /// Every UI element and 3D object under the pointer, best first: by the ray caster's priority (screen-overlay canvases
    /// by sorting order above world-space ones), then by sorting order, then by depth in the canvas (in front first),
    /// then by distance along the ray.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // A copy: a caster may be enabled or disabled by what it hits.
        var casters = _casters;
        BaseRaycaster.CopyAll(casters);
        for (int i = 0; i < casters.Count; i++)
        {
            if (!casters[i].IsActiveAndEnabled) continue;
            casters[i].Raycast(eventData, results);
        }
        casters.Clear();
        results.Sort(RaycastComparer);
    }

    private readonly List<BaseRaycaster> _casters = new();

    private static int RaycastComparer(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module)
        {
            var ma = a.Module!; var mb = b.Module!;
            // Hits seen through different cameras: the camera drawn last (highest depth) is in front.
            if (ma.EventCamera is { } ca && mb.EventCamera is { } cb && ca != cb && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            int byPriority = mb.SortOrderPriority.CompareTo(ma.SortOrderPriority);
            if (byPriority != 0) return byPriority;
            int byRender = mb.RenderOrderPriority.CompareTo(ma.RenderOrderPriority);
            if (byRender != 0) return byRender;
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && a.Module == b.Module) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>True when the pointer (the mouse when -1) is over a UI element, as seen by the last processed frame.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    protected internal override void OnEnable()
    {
        Current = this;
        UpdateModules();
    }

    protected internal override void OnDisable()
    {
        if (CurrentInputModule is { } m)
        {
            m.DeactivateModule();
            CurrentInputModule = null;
        }
        _systems.Remove(this);
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject.IsAlive() && CurrentSelectedGameObject is null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (Current != this) return;
        TickModules();
        ChangeModuleIfNeeded();
        if (CurrentInputModule is { } module && module.IsActiveAndEnabled)
        {
            try { module.Process(); }
            catch (Exception e) { Log.Exception(e, $"Input module {module.GetType().Name}"); }
        }
    }

    private void TickModules()
    {
        foreach (var m in _modules)
        {
            if (!m.IsActiveAndEnabled) continue;
            try { m.UpdateModule(); }
            catch (Exception e) { Log.Exception(e, $"Input module {m.GetType().Name}"); }
        }
    }

    // The first module (in component order) that is supported and asks to run becomes active; without one, the
    // first supported module is kept so that a module that only reacts to input still gets its frames.
    private void ChangeModuleIfNeeded()
    {
        if (CurrentInputModule is { } current && (!current.IsActiveAndEnabled || !_modules.Contains(current)))
        {
            current.DeactivateModule();
            CurrentInputModule = null;
        }
        foreach (var m in _modules)
        {
            if (!m.IsActiveAndEnabled || !m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
            SwitchTo(m);
            return;
        }
        if (CurrentInputModule is not null) return;
        foreach (var m in _modules)
        {
            if (!m.IsActiveAndEnabled || !m.IsModuleSupported()) continue;
            SwitchTo(m);
            return;
        }
    }

    private void SwitchTo(BaseInputModule module)
    {
        if (CurrentInputModule == module) return;
        CurrentInputModule?.DeactivateModule();
        CurrentInputModule = module;
        module.ActivateModule();
    }

    private static void Prune()
    {
        if (_registryOwner != Runtime.CurrentOrNull)
        {
            _systems.Clear();
            _registryOwner = Runtime.CurrentOrNull;
        }
        _systems.RemoveAll(s => s.IsDestroyed);
    }
}
