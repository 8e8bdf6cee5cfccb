using Engine;

/// <summary>
/// Keeps the menu's extras to its main screen. The <see cref="extras"/> (the shop bar, the bonus ride) hide
/// while the mode selection or the options are up and come back with the main screen; those in
/// <see cref="underCover"/> also hide while the <see cref="cover"/> (the shop window) is open, as they would show
/// through its corner. The <see cref="notices"/> (welcome, what's new) close for good once the player has picked
/// a game, since they spoke about that choice and would otherwise sit over the mode selection's buttons.
/// </summary>
public sealed class MainScreenOnly : Behaviour
{
    public GameObject? mainScreen;
    public GameObject? options;
    public GameObject? cover;
    public List<GameObject> extras = new();
    public List<GameObject> underCover = new();
    public List<GameObject> notices = new();

    private bool _noticesDone;

    public bool IsMainScreenUp => mainScreen.IsAlive() && mainScreen!.ActiveSelf && !(options.IsAlive() && options!.ActiveSelf);

    protected override void LateUpdate()
    {
        bool up = IsMainScreenUp;
        Show(extras, up);
        Show(underCover, up && !(cover.IsAlive() && cover!.ActiveSelf));
        // A notice's check may answer only after the choice; it must not open over the mode selection then.
        if (mainScreen.IsAlive() && !mainScreen!.ActiveSelf) _noticesDone = true;
        if (_noticesDone) Show(notices, false);
    }

    private static void Show(List<GameObject> objects, bool visible)
    {
        foreach (var go in objects)
            if (go.IsAlive() && go.ActiveSelf != visible) go.SetActive(visible);
    }
}
