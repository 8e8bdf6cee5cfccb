using System.Collections;
using Engine;

namespace Sdk.NativeAds;

/// <summary>
/// The native-ad kit's ad component. Put it on a scene object, set the request parameters ("apptoken" is the
/// publisher's token at the network, "bundleid" the requesting app's package id) and call <see cref="RequestAd"/>.
/// The request is a GET of the kit's address (<see cref="NativeAdKitConfig"/>) with the parameters in the query;
/// the answer is JSON (<see cref="NativeAdAnswer"/>). Exactly one of the callbacks comes, on the main thread, unless
/// the object goes away first.
/// </summary>
public sealed class NativeAdRequest : Behaviour
{
    public const string PARAM_APP_TOKEN = "apptoken";
    public const string PARAM_BUNDLE_ID = "bundleid";

    private readonly Dictionary<string, string> _parameters = new(StringComparer.Ordinal);
    private WebRequest? _request;

    public bool IsLoading => _request is not null;

    public void SetParameter(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _parameters[name] = value ?? "";
    }

    public string GetParameter(string name) => _parameters.TryGetValue(name, out var v) ? v : "";

    /// <summary>Asks the network for one ad. A request while one is loading fails at once.</summary>
    public void RequestAd(Action<NativeAd>? succeeded, Action<string>? failed)
    {
        if (IsLoading)
        {
            failed?.Invoke("Request already in progress");
            return;
        }
        if (GetParameter(PARAM_APP_TOKEN).Length == 0)
        {
            failed?.Invoke("Missing apptoken");
            return;
        }
        var address = RequestUrl();
        if (address is null)
        {
            failed?.Invoke("Invalid ad server address");
            return;
        }
        StartRoutine(Load(address, succeeded, failed));
    }

    /// <summary>The kit's address (a path in the build data, or an absolute address) with the parameters in its query.</summary>
    internal string? RequestUrl()
    {
        var configured = NativeAdKitConfig.RequestAddress;
        var address = string.IsNullOrEmpty(configured) ? NativeAdKitConfig.DEFAULT_REQUEST_ADDRESS : configured;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme.Length <= 1)
        {
            var path = SafePath.Resolve(Application.DataPath, address);
            if (path is null) return null;
            uri = new Uri(path);
        }
        var query = string.Join("&", _parameters.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        var builder = new UriBuilder(uri);
        builder.Query = builder.Query.Length > 1 ? builder.Query[1..] + "&" + query : query;
        return builder.Uri.AbsoluteUri;
    }

    private IEnumerator Load(string address, Action<NativeAd>? succeeded, Action<string>? failed)
    {
        _request = WebRequest.Get(address);
        _request.TimeoutSeconds = NativeAdKitConfig.RequestTimeoutSeconds;
        _request.MaxBodyBytes = NativeAdKitConfig.MAX_ANSWER_BYTES;
        var op = _request.Send();
        yield return op;
        _request = null;

        if (!op.IsSuccess)
        {
            failed?.Invoke(op.Error ?? "Request failed");
            yield break;
        }
        var answer = NativeAdAnswer.Parse(op.Text, new Uri(address));
        if (answer.Ad is null) failed?.Invoke(answer.Error);
        else succeeded?.Invoke(answer.Ad);
    }

    protected override void OnDestroy()
    {
        _request?.Abort();
        _request = null;
    }
}
