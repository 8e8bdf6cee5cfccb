using System.Numerics;

namespace Engine.UI;

/// <summary>The colours a selectable's target graphic is tinted with in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>Multiplies the state colour (1 keeps it).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds of real time to fade from one state's colour to the next.</summary>
    public float FadeDuration;

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.9608f, 0.9608f, 0.9608f),
        PressedColor = new Color(0.7843f, 0.7843f, 0.7843f),
        SelectedColor = new Color(0.9608f, 0.9608f, 0.9608f),
        DisabledColor = new Color(0.7843f, 0.7843f, 0.7843f, 0.502f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color ColorFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>How a selectable finds its neighbours for keyboard and pad navigation.</summary>
public struct Navigation
{
    public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public NavigationMode Mode;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
}

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>
/// Base of the interactive widgets: the interactable flag, the visual state (from pointer hover and press, the
/// selection and the canvas groups above) with its colour transition, and navigation between selectables.
/// The state's colour is faded on the target graphic's tint over <see cref="ColorBlock.FadeDuration"/> of real time;
/// <see cref="CurrentTransitionColor"/> reads it. Pointer and selection events arrive from the event system's input
/// module; the state is re-evaluated in Update so that canvas-group changes show too.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum TransitionKind { None = 0, ColorTint = 1 }

    private static readonly List<Selectable> _all = new();
    private static Runtime? _registryOwner;
    private bool _interactable = true;
    private RectTransform? _rectTransform;
    private SelectionState _appliedState = SelectionState.Normal;
    private bool _stateApplied;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            EvaluateAndTransition(instant: false);
        }
    }

    public TransitionKind Transition { get; set; } = TransitionKind.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;
    /// <summary>The graphic tinted by the colour transition (the graphic on the same object when not set).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Ensure(GameObject);

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>The state as the player should see it now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown || IsPressedFlash) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tint the target graphic shows now (white without a colour transition).</summary>
    public Color CurrentTransitionColor => TargetGraphic.IsAlive() ? TargetGraphic!.Tint : Color.White;

    /// <summary>A short pressed look after a submit (the keyboard's "click").</summary>
    protected virtual bool IsPressedFlash => false;

    /// <summary>Active selectables of the current run, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables
    {
        get
        {
            Prune();
            return _all.ToArray();
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        if (TargetGraphic is null) TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void Start()
    {
        // A graphic added after the control still becomes its target.
        if (!TargetGraphic.IsAlive()) TargetGraphic = GetComponent<Graphic>();
        EvaluateAndTransition(instant: true);
    }

    protected internal override void OnEnable()
    {
        Prune();
        if (!_all.Contains(this)) _all.Add(this);
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) HasSelection = true;
        EvaluateAndTransition(instant: true);
    }

    protected internal override void OnDisable()
    {
        _all.Remove(this);
        IsPointerInside = IsPointerDown = HasSelection = false;
        EvaluateAndTransition(instant: true);
    }

    protected internal override void Update() => EvaluateAndTransition(instant: false);

    /// <summary>Re-evaluates the state and starts the colour fade when it changed.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (!GameObject.ActiveInHierarchy && !instant) return;
        var state = CurrentSelectionState;
        if (_stateApplied && state == _appliedState && !instant) return;
        _appliedState = state;
        _stateApplied = true;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != TransitionKind.ColorTint || !TargetGraphic.IsAlive()) return;
        var colors = Colors;
        TargetGraphic!.CrossFadeColor(colors.ColorFor(state) * colors.ColorMultiplier, instant ? 0f : colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // A press selects the control, so that the keyboard continues from it.
        if (IsInteractable() && Navigation.Mode != Navigation.NavigationMode.None && eventData.EventSystem is { } es)
            es.SetSelectedGameObject(GameObject, eventData);
        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is not null && next.IsActiveAndEnabled) eventData.SelectedObject = next.GameObject;
    }

    public virtual Selectable? FindSelectableOnLeft() => FindNeighbour(Navigation.SelectOnLeft, new Vector2(-1, 0), horizontal: true);
    public virtual Selectable? FindSelectableOnRight() => FindNeighbour(Navigation.SelectOnRight, new Vector2(1, 0), horizontal: true);
    public virtual Selectable? FindSelectableOnUp() => FindNeighbour(Navigation.SelectOnUp, new Vector2(0, 1), horizontal: false);
    public virtual Selectable? FindSelectableOnDown() => FindNeighbour(Navigation.SelectOnDown, new Vector2(0, -1), horizontal: false);

    private Selectable? FindNeighbour(Selectable? explicitTarget, Vector2 dir, bool horizontal)
    {
        var mode = Navigation.Mode;
        if (mode == Navigation.NavigationMode.Explicit) return explicitTarget;
        if (mode == Navigation.NavigationMode.None) return null;
        if (mode == Navigation.NavigationMode.Horizontal && !horizontal) return null;
        if (mode == Navigation.NavigationMode.Vertical && horizontal) return null;
        return FindSelectable(dir);
    }

    /// <summary>
    /// The best interactable selectable of the same canvas in a direction (canvas space, +y up): the one whose centre is
    /// most in line with the direction and nearest, measured from the point where the direction leaves this rectangle.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        if (dir.LengthSquared() < 1e-12f) return null;
        dir = Vector2.Normalize(dir);
        var canvas = RectTransform.Canvas;
        var myRect = RectTransform.CanvasRect;
        var from = EdgePoint(myRect, dir);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in AllSelectables)
        {
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == Navigation.NavigationMode.None) continue;
            if (s.RectTransform.Canvas != canvas) continue;
            var to = s.RectTransform.CanvasRect.Center - from;
            float dot = Vector2.Dot(dir, to);
            if (dot <= 0) continue;
            float score = dot / to.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 EdgePoint(Rect r, Vector2 dir)
    {
        float m = MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var d = dir / m;
        return r.Center + new Vector2(d.X * r.Width / 2f, d.Y * r.Height / 2f);
    }

    private static void Prune()
    {
        if (_registryOwner != Runtime.CurrentOrNull)
        {
            _all.Clear();
            _registryOwner = Runtime.CurrentOrNull;
        }
        _all.RemoveAll(s => s.IsDestroyed);
    }
}
