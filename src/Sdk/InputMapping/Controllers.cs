using Engine;

namespace Sdk.InputMapping;

/// <summary>A binding with its element ids turned into numbers once, so that a frame's evaluation only reads state.</summary>
internal readonly record struct ResolvedBinding(string Action, int Button, int Positive, int Negative, int Axis, bool Invert)
{
    public static ResolvedBinding From(ElementBinding b, ControllerType type) => new(b.Action,
        b.Button is null ? -1 : ElementIds.Resolve(b.Button, type, axis: false),
        b.Positive is null ? -1 : ElementIds.Resolve(b.Positive, type, axis: false),
        b.Negative is null ? -1 : ElementIds.Resolve(b.Negative, type, axis: false),
        b.Axis is null ? -1 : ElementIds.Resolve(b.Axis, type, axis: true),
        b.Invert);
}

/// <summary>
/// An input device as the library sees it: buttons and axes by element number, and the bindings that turn
/// them into actions. The player reads every connected controller once per frame, in phase 1.
/// </summary>
public abstract class Controller
{
    private readonly ResolvedBinding[] _bindings;

    private protected Controller(ControllerType type, int id, string name, string tag, IEnumerable<ElementBinding> bindings)
    {
        Type = type;
        Id = id;
        Name = name;
        Tag = tag;
        _bindings = bindings.Select(b => ResolvedBinding.From(b, type)).ToArray();
    }

    public ControllerType Type { get; }
    public int Id { get; }
    public string Name { get; protected set; }
    public string Tag { get; }
    public abstract bool IsConnected { get; }

    internal ReadOnlySpan<ResolvedBinding> Bindings => _bindings;
    internal virtual float DeadZone => 0f;

    public abstract bool GetButtonById(int element);
    public abstract float GetAxisById(int element);

    /// <summary>What one binding gives this frame: ±1 for buttons, the axis value outside the dead zone, else 0.</summary>
    internal float Evaluate(in ResolvedBinding b)
    {
        float v = 0f;
        if (b.Button >= 0 && GetButtonById(b.Button)) v = 1f;
        if (b.Positive >= 0 && GetButtonById(b.Positive)) v += 1f;
        if (b.Negative >= 0 && GetButtonById(b.Negative)) v -= 1f;
        if (b.Axis >= 0)
        {
            float a = GetAxisById(b.Axis) * (b.Invert ? -1f : 1f);
            if (MathF.Abs(a) > DeadZone && MathF.Abs(a) > MathF.Abs(v)) v = a;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    public override string ToString() => $"{Type} '{Name}'";
}

/// <summary>The keyboard, read from the engine's key state.</summary>
public sealed class KeyboardController : Controller
{
    internal KeyboardController(IEnumerable<ElementBinding> bindings) : base(ControllerType.Keyboard, 0, "Keyboard", "", bindings) { }

    public override bool IsConnected => true;
    public override bool GetButtonById(int element) => Input.GetKey((KeyCode)element);
    public override float GetAxisById(int element) => 0f;
}

/// <summary>One of the engine's game-pad slots; connected while the engine reports a pad there.</summary>
public sealed class JoystickController : Controller
{
    private readonly float _deadZone;

    internal JoystickController(int slot, IEnumerable<ElementBinding> bindings, float deadZone)
        : base(ControllerType.Joystick, slot, "", "", bindings) => _deadZone = deadZone;

    public override bool IsConnected
    {
        get
        {
            var pad = Input.GetGamepad(Id);
            if (pad.Connected) Name = pad.Name;
            return pad.Connected;
        }
    }

    internal override float DeadZone => _deadZone;
    public override bool GetButtonById(int element) => element < GamepadState.BUTTON_COUNT && Input.GetGamepad(Id).Buttons[element];
    public override float GetAxisById(int element) => element < GamepadState.AXIS_COUNT ? Input.GetGamepad(Id).Axes[element] : 0f;
}

/// <summary>
/// A controller whose element values are set by code, typically in <see cref="InputManager.InputSourcesUpdating"/>.
/// Values stay as set until they are set again. Found on a player by <see cref="Tag"/>.
/// </summary>
public sealed class CustomController : Controller
{
    private readonly bool[] _buttons;
    private readonly float[] _axes;

    internal CustomController(int id, CustomControllerMap map) : base(ControllerType.Custom, id, map.Name, map.Tag, map.Bindings)
    {
        _buttons = new bool[Math.Max(0, map.ButtonCount)];
        _axes = new float[Math.Max(0, map.AxisCount)];
    }

    public override bool IsConnected => true;
    public int ButtonCount => _buttons.Length;
    public int AxisCount => _axes.Length;

    public override bool GetButtonById(int element) => element >= 0 && element < _buttons.Length && _buttons[element];
    public override float GetAxisById(int element) => element >= 0 && element < _axes.Length ? _axes[element] : 0f;

    /// <summary>Ids outside the controller's layout are ignored.</summary>
    public void SetButtonValueById(int element, bool value)
    {
        if (element >= 0 && element < _buttons.Length) _buttons[element] = value;
    }

    public void SetAxisValueById(int element, float value)
    {
        if (element >= 0 && element < _axes.Length) _axes[element] = Math.Clamp(value, -1f, 1f);
    }

    public void ClearValues()
    {
        Array.Clear(_buttons);
        Array.Clear(_axes);
    }
}
