using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Internal;

namespace Orvane;

/// <summary>
/// The tile content of the cross-promotion: one entry of <see cref="CrossPromoData"/>, its image cropped to 3:2,
/// an impression report once the image is shown, and the entry's link on click. Images are shared by address for
/// the whole run: a tile whose image another tile is downloading waits for that download instead of starting its
/// own. A failed address is remembered for the run, so that tiles waiting for it, and later ones, give up too.
/// Real-time entries (native ads) always download their own image and never share it.
/// </summary>
public sealed class CrossPromoTile : TileAdProvider
{
    public const string PROVIDER_NAME = "crosspromo";
    public const string IMAGE_ERROR = "orvane failed to load cross promo image";
    public const float IMAGE_TIMEOUT_SECONDS = 20f;
    public const long IMAGE_MAX_BYTES = 4L * 1024 * 1024;
    /// <summary>Longest side accepted for a tile image; a tile is a few hundred pixels wide.</summary>
    public const int IMAGE_MAX_SIDE = Texture2D.MAX_OUTSIDE_SIDE;
    private const float WAIT_STEP_SECONDS = 0.1f;

    /// <summary>Cropped tile images by address, shared by all tiles for the whole run.</summary>
    public static readonly Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
    /// <summary>Addresses whose download some tile has started.</summary>
    public static readonly Dictionary<string, bool> spriteDownloading = new(StringComparer.Ordinal);
    /// <summary>Addresses whose download failed in this run.</summary>
    private static readonly HashSet<string> _spriteFailed = new(StringComparer.Ordinal);

    public CrossPromoEntry? cpEntry;
    public string url = "";
    public string customer = "";
    public string spriteURL = "";

    private WebRequest? _www;
    private bool _ownsDownloadMark;
    private UITileAd? _tile;
    // Tells an answer for an earlier activation from the current one: the feed may answer after the tile closed.
    private int _activation;

    public override float OnGetCpmIndication(UITileAd tile) => Settings.GetDeviceTypeHelper() == DeviceType.TV ? -1f : 1f;

    public override void OnInit(UITileAd tile)
    {
        _tile = tile;
        int activation = ++_activation;
        CrossPromoData.LoadCrossPromo(
            entry =>
            {
                if (activation != _activation || !IsActiveAndEnabled) return;
                Log.Info("ON GOT CP");
                cpEntry = entry;
                tile.SetVisibility(true);
                StartRoutine(ShowEntry());
            },
            _ =>
            {
                if (activation != _activation || !IsActiveAndEnabled) return;
                Log.Info("ON *NO* CP");
                tile.SetVisibility(false);
                tile.TriggerFailed();
            });
    }

    private IEnumerator ShowEntry()
    {
        var entry = cpEntry!;
        if (_tile!.txtTitle is not null) _tile.txtTitle.Value = entry.title;
        if (_tile.txtHint is not null) _tile.txtHint.Value = entry.hint;
        url = entry.GetLink(false);
        customer = entry.customer;
        if (entry.title.Length == 0) _tile.EnableTitleLabel(false);
        if (entry.hint.Length == 0) _tile.EnableAdLabel(false);
        if (entry.tileURL.Length > 0) yield return LoadImage(entry);
        else _tile.TriggerFailed();
    }

    private IEnumerator LoadImage(CrossPromoEntry entry)
    {
        spriteURL = entry.tileURL;
        while (true)
        {
            if (spriteCache.TryGetValue(spriteURL, out var cached))
            {
                spriteDownloading.Remove(spriteURL);
                ShowImage(cached);
                yield return WaitForEndOfFrame.Instance;
                yield break;
            }
            if (!entry.isRealtime && _spriteFailed.Contains(spriteURL))
            {
                FailImage($"an earlier download of {spriteURL} failed");
                yield break;
            }
            // Nobody (any more) downloading it, or a native ad's own image: download it here.
            if (entry.isRealtime || !spriteDownloading.ContainsKey(spriteURL)) break;
            yield return new WaitForSecondsRealtime(WAIT_STEP_SECONDS);
        }

        _ownsDownloadMark = spriteDownloading.TryAdd(spriteURL, true);
        _www = WebRequest.GetTexture(spriteURL);
        _www.TimeoutSeconds = IMAGE_TIMEOUT_SECONDS;
        _www.MaxBodyBytes = IMAGE_MAX_BYTES;
        var op = _www.Send();
        yield return op;

        var (texture, problem) = Decoded(op);
        if (texture is not null)
        {
            var sprite = Sprite.Create(texture, CropRect(texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
            if (!entry.isRealtime) spriteCache[spriteURL] = sprite;
            ReleaseDownload();
            ShowImage(sprite);
        }
        else
        {
            if (!entry.isRealtime) _spriteFailed.Add(spriteURL);
            ReleaseDownload();
            FailImage(problem);
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>The downloaded image, or why there is none (not an image, too large, no answer).</summary>
    private static (Texture2D? Texture, string? Problem) Decoded(WebRequestOperation op)
    {
        if (!op.IsSuccess || op.Texture is not { } texture) return (null, op.Error ?? "not an image");
        if (texture.Width > IMAGE_MAX_SIDE || texture.Height > IMAGE_MAX_SIDE)
            return (null, $"{texture.Width} x {texture.Height} pixels is over the limit of {IMAGE_MAX_SIDE}");
        return (texture, null);
    }

    private void FailImage(string? reason)
    {
        _tile!.TriggerFailed();
        Log.Error(IMAGE_ERROR);
        if (!string.IsNullOrEmpty(reason)) Log.Info($"[orvane] tile image {spriteURL}: {reason}");
    }

    /// <summary>The centred 3:2 part of a w × h image (origin bottom left).</summary>
    internal static Rect CropRect(int width, int height)
    {
        float w = width, h = height;
        float aspect = w / h;
        if (aspect > 1.5f)
        {
            float cropWidth = w / aspect * 1.5f;
            int x = ((int)w - (int)cropWidth) / 2;
            return new Rect(x, 0, cropWidth, h);
        }
        if (aspect < 1.5f)
        {
            float cropHeight = h * 0.6666667f * aspect;
            int y = ((int)h - (int)cropHeight) / 2;
            return new Rect(0, y, w, cropHeight);
        }
        return new Rect(0, 0, w, h);
    }

    private void ShowImage(Sprite sprite)
    {
        var image = GetComponent<Image>() ?? _tile!.imgTile;
        if (image is not null) image.Sprite = sprite;
        ReportImpression();
    }

    private void ReportImpression()
    {
        OrvaneApi.Analytics?.TrackAdImpression(PROVIDER_NAME, 5, customer.Length > 0, customer);
        if (cpEntry is not null) CrossPromoData.TrackImpression(cpEntry);
        _tile!.TriggerLoaded();
    }

    public override void OnUpdate()
    {
        if (cpEntry is null || cpEntry.allowVR || _tile?.imgTile is not { Enabled: true }) return;
        if (OrvaneApi.VR?.IsVREnabled() ?? false) _tile.SetVisibility(false);
    }

    public override void OnClick()
    {
        if (url.Length == 0) return;
        var scene = SceneManager.ActiveScene;
        OrvaneApi.Analytics?.TrackEvent("orvane.click-tile", new Dictionary<string, object>
        {
            ["provider"] = PROVIDER_NAME,
            ["customer"] = customer,
            ["scene"] = scene.Name,
            ["scene-number"] = scene.BuildIndex,
        });
        if (cpEntry is not null) CrossPromoData.TrackClick(cpEntry);
        CrossPromoData.OpenCrossPromo(url, customer);
    }

    public override void OnClose()
    {
        _activation++;
        ReleaseDownload();
        cpEntry = null;
        url = "";
        customer = "";
    }

    private void ReleaseDownload()
    {
        if (_www is not null)
        {
            _www.Abort();
            _www = null;
        }
        if (_ownsDownloadMark) spriteDownloading.Remove(spriteURL);
        _ownsDownloadMark = false;
    }

    internal static void ResetForTests()
    {
        spriteCache.Clear();
        spriteDownloading.Clear();
        _spriteFailed.Clear();
    }
}
