using Engine;

namespace Orvane;

/// <summary>
/// Unified control input on "[input]". This is the least the framework's start-up needs: no input-mapping
/// library is used. The full input service replaces this file.
/// </summary>
public sealed class ControlInput : Behaviour
{
    public bool IsUsingRewired() => false;

    private void SystemInit(GameObject settingsObject) { }
}
