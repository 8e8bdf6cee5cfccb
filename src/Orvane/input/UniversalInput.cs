/*
 * Gives the input names one spelling as compile-time constants, which callers pass to input
 * queries, as UniversalStandaloneInputModule does when it hands SUBMIT to GetButtonDown. There is
 * no logic or changing state here; AllNames gathers the same constants for code that has to walk
 * through them. A new input therefore needs both a constant and an entry in that list. Because
 * namespace and class share a name, code directly in the namespace Orvane reaches the class as
 * UniversalInput.UniversalInput.
 */
namespace Orvane.UniversalInput;

/// <summary>
/// The button and axis names of the whole system: the actions of the input-mapping library's map and the
/// engine's named inputs (<see cref="PlatformInputNames"/>) both define every one of them.
/// </summary>
public static class UniversalInput
{
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";
    /// <summary>
    /// In click mode the gaze module selects the looked-at element on this name, so a changed
    /// string must also change wherever the input is defined.
    /// </summary>
    public const string SUBMIT = "Submit";
    public const string BACK = "Back";
    public const string CANCEL = "Cancel";
    public const string CONTROLLER_DPAD_RIGHT = "Controller.DPad.Right";
    public const string CONTROLLER_DPAD_UP = "Controller.DPad.Up";
    public const string CONTROLLER_DPAD_LEFT = "Controller.DPad.Left";
    public const string CONTROLLER_DPAD_DOWN = "Controller.DPad.Down";
    public const string CONTROLLER_START = "Controller.Start";
    public const string CONTROLLER_BACK = "Controller.Back";
    public const string JOYSTICK_DPAD_RIGHT = "Joystick.DPad.Right";
    public const string JOYSTICK_DPAD_UP = "Joystick.DPad.Up";
    public const string JOYSTICK_DPAD_LEFT = "Joystick.DPad.Left";
    public const string JOYSTICK_DPAD_DOWN = "Joystick.DPad.Down";
    public const string JOYSTICK_LEFTSTICK_HORIZONTAL = "Joystick.LeftStick.Horizontal";
    public const string JOYSTICK_LEFTSTICK_VERTICAL = "Joystick.LeftStick.Vertical";
    public const string JOYSTICK_RIGHTSTICK_HORIZONTAL = "Joystick.RightStick.Horizontal";
    public const string JOYSTICK_RIGHTSTICK_VERTICAL = "Joystick.RightStick.Vertical";
    public const string JOYSTICK_LEFTTRIGGER = "Joystick.LeftTrigger";
    public const string JOYSTICK_RIGHTTRIGGER = "Joystick.RightTrigger";
    public const string JOYSTICK_X_BUTTON = "Joystick.X";
    public const string JOYSTICK_Y_BUTTON = "Joystick.Y";
    public const string JOYSTICK_B_BUTTON = "Joystick.B";
    public const string JOYSTICK_A_BUTTON = "Joystick.A";
    /// <summary>
    /// The string ends in "Bump", not "Bumper" as the constant does; lookups by text must use the
    /// string.
    /// </summary>
    public const string JOYSTICK_LEFTBUMPER = "Joystick.LeftBump";
    public const string JOYSTICK_RIGHTBUMPER = "Joystick.RightBump";
    public const string REMOTE_ALTBUTTON = "Remote.AltButton";

    /// <summary>
    /// Kept by hand: the compiler does not notice a constant missing here, and whoever loops over
    /// the list would then skip that input.
    /// </summary>
    public static readonly IReadOnlyList<string> AllNames =
    [
        HORIZONTAL, VERTICAL, SUBMIT, BACK, CANCEL,
        CONTROLLER_DPAD_RIGHT, CONTROLLER_DPAD_UP, CONTROLLER_DPAD_LEFT, CONTROLLER_DPAD_DOWN, CONTROLLER_START, CONTROLLER_BACK,
        JOYSTICK_DPAD_RIGHT, JOYSTICK_DPAD_UP, JOYSTICK_DPAD_LEFT, JOYSTICK_DPAD_DOWN,
        JOYSTICK_LEFTSTICK_HORIZONTAL, JOYSTICK_LEFTSTICK_VERTICAL, JOYSTICK_RIGHTSTICK_HORIZONTAL, JOYSTICK_RIGHTSTICK_VERTICAL,
        JOYSTICK_LEFTTRIGGER, JOYSTICK_RIGHTTRIGGER,
        JOYSTICK_X_BUTTON, JOYSTICK_Y_BUTTON, JOYSTICK_B_BUTTON, JOYSTICK_A_BUTTON, JOYSTICK_LEFTBUMPER, JOYSTICK_RIGHTBUMPER,
        REMOTE_ALTBUTTON,
    ];
}
