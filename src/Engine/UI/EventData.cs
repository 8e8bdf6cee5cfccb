using System.Numerics;

namespace Engine.UI;

/// <summary>What every UI event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;
    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move (arrow keys, stick, d-pad).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>
/// One pointer (the mouse, a finger, the gaze) as the input module tracks it across frames. Positions are screen
/// pixels with the origin at the bottom left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches; any number a module chooses otherwise.</summary>
    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }

    /// <summary>The object the pointer is over (the one that received pointer enter).</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>All objects from <see cref="PointerEnter"/> up that received pointer enter.</summary>
    public List<GameObject> Hovered { get; } = new();
    /// <summary>The object that handled pointer down (or the click handler above the pressed graphic).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The graphic hit when the press began, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    /// <summary>The click handler found when the press began; the click goes to it if the release is over it too.</summary>
    public GameObject? PointerClick { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Drag starts only once the pointer moved the event system's drag threshold; handlers may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>As new, for pointer <paramref name="id"/> (a module reuses the data of a finger that was lifted).</summary>
    internal void Renew(int id)
    {
        Reset();
        PointerId = id;
        Position = Delta = PressPosition = ScrollDelta = default;
        Button = default;
        PointerEnter = PointerPress = RawPointerPress = LastPress = PointerClick = PointerDrag = null;
        Hovered.Clear();
        PointerCurrentRaycast = PointerPressRaycast = default;
        EligibleForClick = Dragging = false;
        UseDragThreshold = true;
        ClickTime = 0f;
        ClickCount = 0;
    }

    public override string ToString()
        => $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}";
}

/// <summary>One hit of a pointer ray: the object, the ray caster that found it and how it ranks.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    /// <summary>Along the ray from the camera (world-space canvases, 3D objects); 0 for screen-overlay canvases.</summary>
    public float Distance;
    /// <summary>Position in the caster's hit list.</summary>
    public int Index;
    /// <summary>Draw order within the canvas: later-drawn graphics have a higher depth and come first.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject.IsAlive() && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, distance {Distance:0.###})" : "none";
}
