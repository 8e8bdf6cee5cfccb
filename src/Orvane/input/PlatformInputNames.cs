/*
 * Fills an input system with default key, button and axis bindings from a fixed table. Register
 * walks the table that Bindings yields one entry at a time and adds only the names the given
 * system lacks. The class keeps no state, so the result depends on what was bound before the call.
 */
using Engine;
using Names = Orvane.UniversalInput.UniversalInput;

namespace Orvane.Internal;

/// <summary>
/// Gives the engine's named inputs every name of <see cref="Names"/>, so that queries work the
/// same when the input-mapping library is off. Names the engine already defines keep their bindings.
/// </summary>
internal static class PlatformInputNames
{
    public static void Register(InputSystem input)
    {
        // The check is per name, not per key: if BACK is already bound, its whole entry is skipped
        // and Escape is not merged into the existing binding.
        foreach (var b in Bindings())
            if (!input.HasBinding(b.Name)) input.SetBinding(b);
    }

    private static IEnumerable<InputBinding> Bindings()
    {
        // East also drives JOYSTICK_B_BUTTON and Back also drives CONTROLLER_BACK below, so one
        // press answers to two names.
        yield return new(Names.BACK, [KeyCode.Escape], [], [GamepadButton.East, GamepadButton.Back]);
        // The CONTROLLER_DPAD names also take the arrow keys, while the JOYSTICK_DPAD names below
        // answer to the pad alone.
        yield return new(Names.CONTROLLER_DPAD_RIGHT, [KeyCode.RightArrow], [], [GamepadButton.DpadRight]);
        yield return new(Names.CONTROLLER_DPAD_UP, [KeyCode.UpArrow], [], [GamepadButton.DpadUp]);
        yield return new(Names.CONTROLLER_DPAD_LEFT, [KeyCode.LeftArrow], [], [GamepadButton.DpadLeft]);
        yield return new(Names.CONTROLLER_DPAD_DOWN, [KeyCode.DownArrow], [], [GamepadButton.DpadDown]);
        yield return new(Names.CONTROLLER_START, [], [], [GamepadButton.Start]);
        yield return new(Names.CONTROLLER_BACK, [], [], [GamepadButton.Back]);
        yield return new(Names.JOYSTICK_DPAD_RIGHT, [], [], [GamepadButton.DpadRight]);
        yield return new(Names.JOYSTICK_DPAD_UP, [], [], [GamepadButton.DpadUp]);
        yield return new(Names.JOYSTICK_DPAD_LEFT, [], [], [GamepadButton.DpadLeft]);
        yield return new(Names.JOYSTICK_DPAD_DOWN, [], [], [GamepadButton.DpadDown]);
        // Sticks and triggers have no keys or buttons, only the trailing axis argument that the
        // other entries omit.
        yield return new(Names.JOYSTICK_LEFTSTICK_HORIZONTAL, [], [], [], GamepadAxis.LeftX);
        yield return new(Names.JOYSTICK_LEFTSTICK_VERTICAL, [], [], [], GamepadAxis.LeftY);
        yield return new(Names.JOYSTICK_RIGHTSTICK_HORIZONTAL, [], [], [], GamepadAxis.RightX);
        yield return new(Names.JOYSTICK_RIGHTSTICK_VERTICAL, [], [], [], GamepadAxis.RightY);
        yield return new(Names.JOYSTICK_LEFTTRIGGER, [], [], [], GamepadAxis.LeftTrigger);
        yield return new(Names.JOYSTICK_RIGHTTRIGGER, [], [], [], GamepadAxis.RightTrigger);
        // Face buttons go by position: West is X, North Y, East B and South A, whatever letters
        // the pad shows.
        yield return new(Names.JOYSTICK_X_BUTTON, [], [], [GamepadButton.West]);
        yield return new(Names.JOYSTICK_Y_BUTTON, [], [], [GamepadButton.North]);
        yield return new(Names.JOYSTICK_B_BUTTON, [], [], [GamepadButton.East]);
        yield return new(Names.JOYSTICK_A_BUTTON, [], [], [GamepadButton.South]);
        yield return new(Names.JOYSTICK_LEFTBUMPER, [], [], [GamepadButton.LeftShoulder]);
        yield return new(Names.JOYSTICK_RIGHTBUMPER, [], [], [GamepadButton.RightShoulder]);
        yield return new(Names.REMOTE_ALTBUTTON, [KeyCode.F2], [], [GamepadButton.Guide]);
    }
}
