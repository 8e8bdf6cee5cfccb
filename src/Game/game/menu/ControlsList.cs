using Sdk.InputMapping;

/// <summary>
/// The controls in force, as the options' CONTROLS entry and the F1 overlay show them: the bindings of the input
/// map (the built-in one with the player's own ActionMap.json laid over it) for the actions a player uses, then
/// the keys the desktop keeps for itself.
/// </summary>
public static class ControlsList
{
    public static readonly string[] PLAYER_ACTIONS = ["Submit", "Back", "Cancel", "Horizontal", "Vertical"];

    public static IReadOnlyList<string> Lines()
    {
        var lines = new List<string>();
        if (InputManager.Current?.Map is { } map)
            lines.AddRange(map.Describe().Where(l => PLAYER_ACTIONS.Any(a => l.StartsWith(a + ":", StringComparison.Ordinal))));
        lines.Add("Back: Escape (always)");
        lines.Add($"Your own keys: {ActionMap.USER_FILE} in the user data folder");
        return lines;
    }
}
