using System.Numerics;
using Engine;
using Engine.UI;

namespace Sdk.AudioAds;

/// <summary>Where the logo of an audio ad is shown on the screen (the SDK's position values).</summary>
public enum LogoPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, CenterLeft = 3, Centered = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

/// <summary>What an impression earned: revenue per thousand impressions, in <see cref="Currency"/>.</summary>
public sealed record AudioImpressionData(double Revenue, string Currency, string AdUnitId)
{
    public double GetRevenue() => Revenue;
}

/// <summary>
/// The audio-logo ad unit: after the fill latency an ad is available; showing it plays its sound (a few seconds) and
/// shows its logo at the placed position until the sound ends or the app closes it. Events, all on the main thread:
/// availability changed (true when an ad is ready, false when it is used up), shown, impression (at the show, with
/// its revenue), clicked (the logo) and closed. After an ad has closed the next one loads.
/// </summary>
public sealed class AudioLogoAdUnit
{
    public const string OVERLAY_NAME = "[audio-ad]";
    public const int LOGO_SORTING_ORDER = 950;

    private readonly AudioAdNetwork _network;
    private float _untilAvailable;
    private bool _available;
    private GameObject? _overlay;
    private AudioSource? _sound;

    internal AudioLogoAdUnit(AudioAdNetwork network, string id)
    {
        _network = network;
        Id = id;
        _untilAvailable = network.Config.FillLatency;
    }

    public event Action<bool>? OnAvailabilityChanged;
    public event Action? OnShow;
    public event Action? OnClose;
    public event Action? OnClick;
    public event Action<AudioImpressionData>? OnImpression;

    public string Id { get; }
    public LogoPosition Position { get; private set; } = LogoPosition.BottomRight;
    public int XOffset { get; private set; }
    public int YOffset { get; private set; }
    /// <summary>Logo size in density-independent pixels (160 per inch).</summary>
    public int Size { get; private set; } = 70;
    public bool IsPlaying => _overlay.IsAlive();
    /// <summary>Replaced by a newer unit; it neither loads nor shows any more.</summary>
    public bool IsReleased { get; private set; }
    /// <summary>The logo while an ad plays, for tests and screenshots.</summary>
    public Image? Logo { get; private set; }

    /// <summary>Places the logo at one of nine positions, moved by the offsets (dp, x to the right and y upwards).</summary>
    public void SetLogoPosition(LogoPosition position, int xOffset, int yOffset, int size)
    {
        Position = position;
        XOffset = xOffset;
        YOffset = yOffset;
        Size = Math.Max(1, size);
        if (Logo.IsAlive()) PlaceLogo(Logo!.RectTransform);
    }

    public bool IsAdAvailable() => _available && !IsReleased;

    public void ShowAd()
    {
        if (!IsAdAvailable() || IsPlaying)
        {
            Log.Warning("Audio ads: show called without an ad available.");
            return;
        }
        SetAvailable(false);
        _overlay = BuildOverlay();
        _network.Raise(OnShow, "shown");
        var impression = new AudioImpressionData(_network.Config.Revenue, _network.Config.Currency, Id);
        try { OnImpression?.Invoke(impression); }
        catch (Exception e) { Log.Exception(e, "Audio ads: impression handler"); }
    }

    public void CloseAd()
    {
        if (!IsPlaying) return;
        EngineObject.Destroy(_overlay);
        _overlay = null;
        Logo = null;
        _sound = null;
        _untilAvailable = _network.Config.FillLatency;
        _network.Raise(OnClose, "closed");
    }

    /// <summary>The logo's rectangle in screen pixels (origin bottom left).</summary>
    public Rect LogoScreenRect()
    {
        float px = Size * DpScale;
        var anchor = Anchor(Position);
        var origin = new Vector2(Screen.Width * anchor.X, Screen.Height * anchor.Y) - new Vector2(px, px) * anchor
                     + new Vector2(XOffset, YOffset) * DpScale;
        return new Rect(origin.X, origin.Y, px, px);
    }

    internal void Release()
    {
        CloseAd();
        IsReleased = true;
        SetAvailable(false);
    }

    /// <summary>A playing ad pauses with the app and goes on where it was.</summary>
    internal void SetPaused(bool paused)
    {
        if (!_sound.IsAlive()) return;
        if (paused) _sound!.Pause();
        else _sound!.UnPause();
    }

    /// <summary>Each frame while the app runs: the fill timer, the end of the sound, a click on the logo.</summary>
    internal void Tick(float realSeconds)
    {
        if (IsReleased) return;
        if (IsPlaying)
        {
            if (!_sound.IsAlive() || !_sound!.IsPlaying) CloseAd();
            else if (PointerWentDownOnLogo()) Click();
            return;
        }
        if (_available) return;
        _untilAvailable -= realSeconds;
        if (_untilAvailable <= 0f) SetAvailable(true);
    }

    private void Click()
    {
        _network.Raise(OnClick, "clicked");
        var link = _network.Config.Link;
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") Application.OpenURL(link);
        else if (link.Length > 0) Log.Warning($"Audio ads: link '{link}' is not an http or https address; not opened.");
    }

    private void SetAvailable(bool available)
    {
        if (_available == available) return;
        _available = available;
        try { OnAvailabilityChanged?.Invoke(available); }
        catch (Exception e) { Log.Exception(e, "Audio ads: availability handler"); }
    }

    private static float DpScale => (Screen.Dpi > 0 ? Screen.Dpi : 160f) / 160f;

    private static Vector2 Anchor(LogoPosition position) => position switch
    {
        LogoPosition.TopLeft => new(0f, 1f),
        LogoPosition.TopCenter => new(0.5f, 1f),
        LogoPosition.TopRight => new(1f, 1f),
        LogoPosition.CenterLeft => new(0f, 0.5f),
        LogoPosition.Centered => new(0.5f, 0.5f),
        LogoPosition.CenterRight => new(1f, 0.5f),
        LogoPosition.BottomLeft => new(0f, 0f),
        LogoPosition.BottomCenter => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    private GameObject BuildOverlay()
    {
        var root = new GameObject(OVERLAY_NAME);
        root.Transform.SetParent(_network.Host.Transform, worldPositionStays: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = LOGO_SORTING_ORDER;

        var logoObject = new GameObject("Logo");
        logoObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        Logo = logoObject.AddComponent<Image>();
        Logo.Sprite = Sprite.FromTexture(_network.LogoTexture);
        Logo.RaycastTarget = false;
        PlaceLogo(Logo.RectTransform);

        _sound = root.AddComponent<AudioSource>();
        _sound.PlayOnAwake = false;
        _sound.Clip = _network.Sound;
        _sound.Play();
        return root;
    }

    /// <summary>The canvas has no scaler, so one canvas unit is one pixel.</summary>
    private void PlaceLogo(RectTransform rt)
    {
        var anchor = Anchor(Position);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        float px = Size * DpScale;
        rt.SizeDelta = new Vector2(px, px);
        rt.AnchoredPosition = new Vector2(XOffset, YOffset) * DpScale;
    }

    private bool PointerWentDownOnLogo()
    {
        bool down;
        Vector2 position;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            down = touch.Phase == TouchPhase.Began;
            position = touch.Position;
        }
        else
        {
            down = Input.GetMouseButtonDown(0);
            position = Input.MousePosition;
        }
        return down && LogoScreenRect().Contains(position);
    }
}
