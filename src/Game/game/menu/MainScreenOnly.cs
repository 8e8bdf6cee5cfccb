using Engine;

/// <summary>
/// Keeps the menu's extras to its main screen. The <see cref="extras"/> (the shop bar, the bonus ride) hide
/// while the mode selection or the options are up and come back with the main screen; the <see cref="notices"/>
/// (welcome, what's new) close for good once the player has picked a game, since they spoke about that choice
/// and would otherwise sit over the mode selection's buttons.
/// </summary>
public sealed class MainScreenOnly : Behaviour
{
    public GameObject? mainScreen;
    public GameObject? options;
    public List<GameObject> extras = new();
    public List<GameObject> notices = new();

    private bool? _extrasShown;
    private bool _noticesDone;

    public bool IsMainScreenUp => mainScreen.IsAlive() && mainScreen!.ActiveSelf && !(options.IsAlive() && options!.ActiveSelf);

    protected override void LateUpdate()
    {
        bool up = IsMainScreenUp;
        if (_extrasShown != up)
        {
            _extrasShown = up;
            foreach (var extra in extras)
                if (extra.IsAlive()) extra.SetActive(up);
        }
        // A notice's check may answer only after the choice; it must not open over the mode selection then.
        if (mainScreen.IsAlive() && !mainScreen!.ActiveSelf) _noticesDone = true;
        if (!_noticesDone) return;
        foreach (var notice in notices)
            if (notice.IsAlive() && notice.ActiveSelf) notice.SetActive(false);
    }
}
