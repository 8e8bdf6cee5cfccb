using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where an input module reads its devices. The default reads the engine's input; a module can be given another one
/// (a controller-mapping layer, a scripted source) through <see cref="BaseInputModule.InputOverride"/>.
/// </summary>
public class UIInput
{
    public virtual Vector2 MousePosition => Input.MousePosition;
    public virtual Vector2 MouseScrollDelta => Input.MouseScrollDelta;
    public virtual bool MousePresent => true;
    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);
    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);
    public virtual bool TouchSupported => true;
    public virtual int TouchCount => Input.TouchCount;
    public virtual Touch GetTouch(int index) => Input.GetTouch(index);
    public virtual float GetAxisRaw(string axis) => Input.GetAxisRaw(axis);
    public virtual bool GetButtonDown(string button) => Input.GetButtonDown(button);

    /// <summary>The d-pads of the connected game pads as a direction (x right, y up), for navigation.</summary>
    public virtual Vector2 DpadVector
    {
        get
        {
            var v = Vector2.Zero;
            for (int i = 0; i < InputState.MAX_GAMEPADS; i++)
            {
                var pad = Input.GetGamepad(i);
                if (!pad.Connected) continue;
                if (pad[GamepadButton.DpadRight]) v.X = 1;
                if (pad[GamepadButton.DpadLeft]) v.X = -1;
                if (pad[GamepadButton.DpadUp]) v.Y = 1;
                if (pad[GamepadButton.DpadDown]) v.Y = -1;
            }
            return v;
        }
    }
}

/// <summary>
/// Turns device input into UI events. The event system on the same object calls <see cref="UpdateModule"/> on every
/// enabled module and <see cref="Process"/> on the active one, once per frame in its Update; <see cref="ActivateModule"/>
/// and <see cref="DeactivateModule"/> tell a module that it became (or stopped being) the active one.
/// </summary>
public abstract class BaseInputModule : Behaviour
{
    private static readonly UIInput _defaultInput = new();
    private AxisEventData? _axisEventData;
    private BaseEventData? _baseEventData;

    protected List<RaycastResult> RaycastResultCache { get; } = new();

    public EventSystem? EventSystem => GetComponent<EventSystem>();

    /// <summary>The devices this module reads (the engine's input unless overridden).</summary>
    public UIInput Input => InputOverride ?? _defaultInput;
    public UIInput? InputOverride { get; set; }

    /// <summary>Runs once per frame while this is the event system's active module.</summary>
    public abstract void Process();

    /// <summary>Whether this module wants to be the active one now.</summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    public virtual bool IsModuleSupported() => true;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    /// <summary>Runs every frame on every enabled module, before the active one processes.</summary>
    public virtual void UpdateModule() { }
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected internal override void OnEnable() => EventSystem?.UpdateModules();

    protected internal override void OnDisable() => EventSystem?.UpdateModules();

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates)
            if (c.GameObject.IsAlive()) return c;
        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is <paramref name="a"/> or an ancestor of it and also <paramref name="b"/> or an ancestor of it.</summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return null;
        for (var t = a!.Transform; t is not null; t = t.Parent)
            if (b!.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: pointer exit goes to the objects it leaves (from the
    /// old target up to, not including, the common ancestor), pointer enter to the objects it enters, and
    /// <see cref="PointerEventData.PointerEnter"/> and <see cref="PointerEventData.Hovered"/> follow.
    /// With no new target, everything hovered is exited.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (!newEnterTarget.IsAlive() || !data.PointerEnter.IsAlive())
        {
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (!newEnterTarget.IsAlive())
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnterTarget && newEnterTarget.IsAlive()) return;

        var common = FindCommonRoot(data.PointerEnter, newEnterTarget);
        if (data.PointerEnter.IsAlive())
        {
            for (var t = data.PointerEnter!.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t.GameObject == common) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnterTarget;
        for (var t = newEnterTarget!.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == common) break;
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(EventSystem);
        _axisEventData.Reset();
        _axisEventData.MoveVector = new Vector2(x, y);
        _axisEventData.MoveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(EventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }
}
