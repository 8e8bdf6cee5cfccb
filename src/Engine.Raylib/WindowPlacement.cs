using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Remembers the window between runs in the preference store: its size and position as a window, and whether it
/// was in full screen. The host reads it before the window opens and after, tracks the windowed placement every
/// frame while not in full screen (so that leaving full screen, or quitting from it, keeps the size of before),
/// and writes it when it closes, before the runtime saves the store. Main thread only.
/// </summary>
internal sealed class WindowPlacement
{
    public const string WIDTH = "window.width";
    public const string HEIGHT = "window.height";
    public const string X = "window.x";
    public const string Y = "window.y";
    public const string FULL_SCREEN = "window.fullscreen";
    public const int MIN_WIDTH = 320, MIN_HEIGHT = 180, MAX_SIDE = 16384;

    private readonly PreferenceStore _prefs;
    private int _width, _height, _x, _y;
    private bool _placed;

    public WindowPlacement(PreferenceStore prefs, HostOptions options)
    {
        _prefs = prefs;
        int w = prefs.GetInt(WIDTH, 0), h = prefs.GetInt(HEIGHT, 0);
        bool stored = w is >= MIN_WIDTH and <= MAX_SIDE && h is >= MIN_HEIGHT and <= MAX_SIDE;
        (_width, _height) = stored ? (w, h) : (options.Width, options.Height);
        _placed = prefs.HasKey(X) && prefs.HasKey(Y);
        _x = prefs.GetInt(X, 0);
        _y = prefs.GetInt(Y, 0);
        FullScreen = options.FullScreen || prefs.GetInt(FULL_SCREEN, 0) == 1;
    }

    /// <summary>The size to open the window at.</summary>
    public int Width => _width;
    public int Height => _height;
    /// <summary>Full screen at start: asked for on the command line or left on by the last run.</summary>
    public bool FullScreen { get; }

    /// <summary>Puts the open window where it was, when that place is still on a monitor, and no larger than its monitor.</summary>
    public void RestorePosition()
    {
        int monitor = GetCurrentMonitor();
        int fitW = Math.Min(_width, GetMonitorWidth(monitor)), fitH = Math.Min(_height, GetMonitorHeight(monitor));
        if (fitW >= MIN_WIDTH && fitH >= MIN_HEIGHT && (fitW, fitH) != (_width, _height))
        {
            // A size kept from a larger monitor.
            (_width, _height) = (fitW, fitH);
            SetWindowSize(fitW, fitH);
        }
        if (!_placed) return;
        for (int m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            // The title bar must be reachable: the top left corner lies on this monitor.
            if (_x >= at.X && _x < at.X + mw - 40 && _y >= at.Y && _y < at.Y + mh - 40)
            {
                SetWindowPosition(_x, _y);
                return;
            }
        }
    }

    /// <summary>Notes the windowed size and position; called each frame while not in full screen.</summary>
    public void Track()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w >= MIN_WIDTH && h >= MIN_HEIGHT) (_width, _height) = (Math.Min(w, MAX_SIDE), Math.Min(h, MAX_SIDE));
        var p = GetWindowPosition();
        (_x, _y, _placed) = ((int)p.X, (int)p.Y, true);
    }

    /// <summary>Writes the placement into the store (the runtime saves it at shutdown).</summary>
    public void Store(bool fullScreen)
    {
        _prefs.SetInt(WIDTH, _width);
        _prefs.SetInt(HEIGHT, _height);
        if (_placed)
        {
            _prefs.SetInt(X, _x);
            _prefs.SetInt(Y, _y);
        }
        _prefs.SetInt(FULL_SCREEN, fullScreen ? 1 : 0);
    }
}
