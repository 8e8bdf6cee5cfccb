using Engine;

/// <summary>
/// The phone's back key in a ride: it leaves to the menu, through "SwitchToNormal" in VR, as the runner's Back
/// does. Without it a player who wants out is held in the cart to the finish line. Reads the key in <c>Update</c>.
/// </summary>
public sealed class RideExit : Behaviour
{
    private bool _leaving;

    protected override void Update()
    {
        if (_leaving || !BackKey.Pressed()) return;
        _leaving = true;
        Log.Info("Back: leaving the ride for the menu.");
        MenuExit.Leave();
    }
}
