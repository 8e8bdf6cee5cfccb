using System.Collections;
using Engine;

namespace Sdk.Consent;

/// <summary>What initialisation found: whether the user must be asked, and the answers stored so far.</summary>
public sealed record ConsentStatus(bool ShouldCollectConsent, ConsentRecord? Stored);

/// <summary>How a layer was left: with answers saved, or closed without a change.</summary>
public sealed record ConsentDismissal(bool Saved, ConsentRecord? Record);

public enum ConsentLayer { None = 0, First = 1, Second = 2 }

/// <summary>
/// The consent-management platform. The app adds it to an object that lives for the run, sets
/// <see cref="SettingsId"/>, and calls <see cref="Initialize"/>; the completion says whether consent must be
/// collected: when no valid answers for this configuration and its version are stored. The app then shows the
/// first layer (a short notice with accept, deny and more options) or the second layer (one switch per purpose);
/// the user answers in the game's UI, and the layer's completion is called when it closes.
/// <see cref="GetConsentData"/> hands back the consent string (<see cref="ConsentRecord"/>).
/// The answers are kept in the user data folder, one file per settings id. All calls and completions run on
/// the main thread; completions come at the earliest one frame after the call.
/// </summary>
public sealed class ConsentManagementSdk : Behaviour
{
    private readonly Dictionary<string, bool> _choices = new(StringComparer.Ordinal);
    private Action<ConsentDismissal>? _onDismissed;
    private ConsentDialogView? _view;
    private string _settingsId = "";

    /// <summary>Which configuration to use; set before <see cref="Initialize"/>.</summary>
    public string SettingsId
    {
        get => _settingsId;
        set => _settingsId = value ?? "";
    }

    /// <summary>When on, saved answers for the configuration's ad purpose are passed on to the ad mediation SDK.</summary>
    public bool ConsentMediation { get; set; }

    /// <summary>The clock of the answer timestamps: the frame's wall clock (which a replay sets to the recorded one); tests replace it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => Runtime.CurrentOrNull is { } runtime ? new DateTimeOffset(runtime.FrameUtc) : DateTimeOffset.UtcNow;

    public bool IsInitialized { get; private set; }
    public ConsentSettings? Settings { get; private set; }
    public ConsentRecord? Stored { get; private set; }
    public ConsentLayer ShowingLayer { get; private set; }
    public bool IsShowing => ShowingLayer != ConsentLayer.None;
    /// <summary>The second layer offers a close control that leaves it without a change.</summary>
    public bool ShowsCloseButton { get; private set; }
    /// <summary>The switches of the second layer as the user has set them so far.</summary>
    public IReadOnlyDictionary<string, bool> Choices => _choices;

    public void Initialize(Action<ConsentStatus>? onReady, Action<string>? onError)
    {
        StartRoutine(InitializeRoutine(onReady, onError));
    }

    private IEnumerator InitializeRoutine(Action<ConsentStatus>? onReady, Action<string>? onError)
    {
        yield return null;
        var settings = ConsentSettings.Load(SettingsId, out var error);
        if (settings is null)
        {
            Log.Warning($"Consent platform: {error}.");
            onError?.Invoke(error);
            yield break;
        }
        Settings = settings;
        Stored = ReadStored(settings);
        IsInitialized = true;
        if (Stored is not null) PassOnToMediation(Stored);
        bool collect = Stored is null;
        Log.Info($"Consent platform ready ({settings.SettingsId} v{settings.Version}); collect consent: {collect}.");
        onReady?.Invoke(new ConsentStatus(collect, Stored));
    }

    public void ShowFirstLayer(Action<ConsentDismissal>? onDismissed) => Show(ConsentLayer.First, false, onDismissed);

    public void ShowSecondLayer(bool showCloseButton, Action<ConsentDismissal>? onDismissed) => Show(ConsentLayer.Second, showCloseButton, onDismissed);

    private void Show(ConsentLayer layer, bool closeButton, Action<ConsentDismissal>? onDismissed)
    {
        if (!IsInitialized || Settings is null)
        {
            Log.Warning("Consent platform: a layer was asked for before initialisation finished.");
            return;
        }
        _onDismissed = onDismissed;
        ShowsCloseButton = closeButton;
        ResetChoices();
        OpenLayer(layer);
    }

    /// <summary>Calls back with the consent string of the stored answers ("" when there are none).</summary>
    public void GetConsentData(Action<string>? onData)
    {
        if (onData is null) return;
        var text = Stored?.Encode() ?? "";
        Runtime.Current.Post(() => onData(text));
    }

    // ---- Answers: the dialog's controls call these. ----

    /// <summary>First or second layer: every purpose agreed.</summary>
    public void AcceptAll() => Save(p => true);

    /// <summary>First or second layer: only the required purposes.</summary>
    public void DenyAll() => Save(p => p.Required);

    /// <summary>First layer: go to the second layer.</summary>
    public void MoreOptions()
    {
        if (ShowingLayer == ConsentLayer.First) OpenLayer(ConsentLayer.Second);
    }

    /// <summary>Second layer: flips a purpose's switch; required purposes stay on.</summary>
    public void ToggleChoice(string purposeId)
    {
        if (ShowingLayer != ConsentLayer.Second || Settings is null) return;
        var purpose = Settings.Purposes.FirstOrDefault(p => p.Id == purposeId);
        if (purpose is null || purpose.Required) return;
        _choices[purposeId] = !_choices[purposeId];
        _view?.Refresh();
    }

    /// <summary>Second layer: saves the switches as they are.</summary>
    public void SaveChoices()
    {
        if (ShowingLayer == ConsentLayer.Second) Save(p => p.Required || _choices.GetValueOrDefault(p.Id));
    }

    /// <summary>Leaves the layer without a change (the second layer's close control).</summary>
    public void Close()
    {
        if (ShowingLayer == ConsentLayer.Second && ShowsCloseButton) Dismiss(new ConsentDismissal(false, Stored));
    }

    public void OpenPolicy()
    {
        if (Settings is not null && Uri.TryCreate(Settings.PolicyUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            Application.OpenURL(Settings.PolicyUrl);
    }

    private void Save(Func<ConsentPurpose, bool> answer)
    {
        if (!IsShowing || Settings is null) return;
        var answers = Settings.Purposes.Select(p => new KeyValuePair<string, bool>(p.Id, answer(p))).ToList();
        var record = new ConsentRecord(Settings.SettingsId, Settings.Version, Clock(), answers);
        Stored = record;
        WriteStored(record);
        PassOnToMediation(record);
        Dismiss(new ConsentDismissal(true, record));
    }

    private void Dismiss(ConsentDismissal dismissal)
    {
        ShowingLayer = ConsentLayer.None;
        _view?.Hide();
        var callback = _onDismissed;
        _onDismissed = null;
        if (callback is not null) Runtime.Current.Post(() => callback(dismissal));
    }

    private void OpenLayer(ConsentLayer layer)
    {
        ShowingLayer = layer;
        _view ??= ConsentDialogView.Create(this);
        _view.Show();
    }

    private void ResetChoices()
    {
        _choices.Clear();
        foreach (var p in Settings!.Purposes) _choices[p.Id] = p.Required || (Stored?.AnswerFor(p.Id) ?? false);
    }

    private void PassOnToMediation(ConsentRecord record)
    {
        if (!ConsentMediation || Settings?.AdPurpose is not { Length: > 0 } purpose) return;
        Mediation.MediationSdk.SetHasUserConsent(record.AnswerFor(purpose) ?? false);
    }

    // ---- Storage ----

    private string StorePath(ConsentSettings settings)
        => Path.Combine(Runtime.Current.UserDataPath, ConsentSettings.FOLDER, settings.SettingsId + ".txt");

    /// <summary>The stored answers when they are well formed and belong to this configuration and version; else null (the user is asked again).</summary>
    private ConsentRecord? ReadStored(ConsentSettings settings)
    {
        var path = StorePath(settings);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Consent platform: stored answers unreadable ({e.Message}); asking again.");
            return null;
        }
        if (!ConsentRecord.TryParse(text, out var record) || record.SettingsId != settings.SettingsId)
        {
            Log.Warning("Consent platform: the stored consent string is not valid; asking again.");
            return null;
        }
        if (record.SettingsVersion != settings.Version || settings.Purposes.Any(p => record.AnswerFor(p.Id) is null))
        {
            Log.Info("Consent platform: the configuration changed since the last answer; asking again.");
            return null;
        }
        return record;
    }

    private void WriteStored(ConsentRecord record)
    {
        try { AtomicFile.WriteAllText(StorePath(Settings!), record.Encode()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Consent platform: answers could not be stored: {e.Message}");
        }
    }

    protected override void OnDestroy() => _view?.Dispose();
}
