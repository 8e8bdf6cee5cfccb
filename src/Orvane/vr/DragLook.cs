using Engine;
using Orvane.Internal;

namespace Orvane;

/// <summary>
/// Look around by dragging with the left mouse button or the first finger: each frame of a drag turns the
/// object by the pointer's movement times the scaled frame time and <see cref="panSensitivity"/>. The
/// subclasses decide about which axes it turns. Runs in Update.
/// </summary>
public abstract class DragLook : Behaviour
{
    public float panSensitivity = 5f;
    public bool pressed;
    public float last_x;
    public float last_y;

    protected override void Update()
    {
        var pos = PrimaryPointer.Position;
        if (PrimaryPointer.WentDown)
        {
            pressed = true;
            last_x = pos.X;
            last_y = pos.Y;
        }
        else if (PrimaryPointer.WentUp)
        {
            pressed = false;
            return;
        }
        if (!pressed)
        {
            WhileNotPressed();
            return;
        }
        float dy = (last_y - pos.Y) * Time.DeltaTime * panSensitivity;
        float dx = (pos.X - last_x) * Time.DeltaTime * panSensitivity;
        last_x = pos.X;
        last_y = pos.Y;
        Turn(dx, dy);
    }

    protected abstract void Turn(float dx, float dy);

    protected virtual void WhileNotPressed() { }

    /// <summary>Pitch up or down about the object's own horizontal axis, then yaw about the world's vertical, keeping the horizon level.</summary>
    protected void TurnInWorld(float dx, float dy)
    {
        Transform.Rotate(-Transform.Right, dy, Space.World);
        Transform.Rotate(MathEx.Down, dx, Space.World);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new(e.X, e.Y, 0f);
    }
}

/// <summary>Drag look in world axes; placed by scene authors for looking around outside VR.</summary>
public class TouchMouseCamera : DragLook
{
    protected override void Turn(float dx, float dy) => TurnInWorld(dx, dy);
}

/// <summary>Drag look in the object's own axes; the water scenery adds it to the viewer outside VR.</summary>
public class CamRotationNonVR : DragLook
{
    protected override void Turn(float dx, float dy)
    {
        Transform.Rotate(MathEx.Left, dy, Space.Self);
        Transform.Rotate(MathEx.Down, dx, Space.Self);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new(e.X, e.Y, 0f);
    }
}

/// <summary>
/// The emulator runtime's look controller: drag look in world axes, and while no drag is on, the named axes
/// "Horizontal" and "Vertical" turn the view (50 degrees per second with the default sensitivity).
/// </summary>
public class VREmulatorInput : DragLook
{
    protected override void Turn(float dx, float dy) => TurnInWorld(dx, dy);

    protected override void WhileNotPressed()
    {
        float h = Input.GetAxis("Horizontal");
        if (h != 0f)
        {
            Transform.Rotate(MathEx.Down, h * Time.DeltaTime * panSensitivity * -10f, Space.Self);
            ClearLocalRoll();
        }
        float v = Input.GetAxis("Vertical");
        if (v != 0f)
        {
            Transform.Rotate(MathEx.Left, v * Time.DeltaTime * panSensitivity * 10f, Space.Self);
            ClearLocalRoll();
        }
    }

    private void ClearLocalRoll()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new(e.X, e.Y, 0f);
    }
}
