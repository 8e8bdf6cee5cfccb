namespace Engine.UI;

/// <summary>
/// Delivers a UI event to the components of an object that handle it. A handler is a component implementing the
/// handler interface; behaviours must be active and enabled. A handler that throws is logged and the others on the
/// object still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, e) => h.OnPointerEnter(ToPointer(e));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, e) => h.OnPointerExit(ToPointer(e));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, e) => h.OnPointerDown(ToPointer(e));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, e) => h.OnPointerUp(ToPointer(e));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, e) => h.OnPointerClick(ToPointer(e));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(ToPointer(e));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, e) => h.OnBeginDrag(ToPointer(e));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, e) => h.OnDrag(ToPointer(e));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, e) => h.OnEndDrag(ToPointer(e));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, e) => h.OnScroll(ToPointer(e));
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IMoveHandler> MoveHandler = (h, e) => h.OnMove(e as AxisEventData ?? throw new ArgumentException("A move event needs axis data."));
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, e) => h.OnCancel(e);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, e) => h.OnUpdateSelected(e);

    private static PointerEventData ToPointer(BaseEventData e) => e as PointerEventData ?? throw new ArgumentException("A pointer event needs pointer data.");

    /// <summary>Runs <paramref name="function"/> on every handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive() || !target!.ActiveInHierarchy) return false;
        // Events go out every frame (the selected object's update): one handler, the usual case, needs no snapshot.
        T? only = null;
        int count = 0;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed && IsLive(t))
            {
                only ??= t;
                count++;
            }
        if (count == 0) return false;
        if (count == 1)
        {
            Run(target, only!, eventData, function);
            return true;
        }
        foreach (var h in Handlers<T>(target)) Run(target, h, eventData, function);
        return true;
    }

    private static void Run<T>(GameObject target, T handler, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        try { function(handler, eventData); }
        catch (Exception e) { Log.Exception(e, $"UI event {typeof(T).Name} on '{target.Name}'"); }
    }

    /// <summary>Sends to the first object from <paramref name="root"/> up its parents that handles the event; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with a handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!root.IsAlive()) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed && IsLive(t)) return true;
        return false;
    }

    private static List<T> Handlers<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var list = new List<T>();
        if (!go.ActiveInHierarchy) return list;
        foreach (var c in go.GetComponents<T>())
            if (IsLive(c)) list.Add(c);
        return list;
    }

    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => !c.IsDestroyed && c.GameObject.ActiveInHierarchy,
        _ => false,
    };
}
