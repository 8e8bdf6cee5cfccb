using Engine;

namespace Orvane.Internal;

/// <summary>
/// Addresses in the build data may name a file shipped with the game by a path relative to the data folder
/// (so that the default build needs no network); web requests need an absolute address.
/// </summary>
public static class DataAddress
{
    /// <summary>
    /// For addresses from the build's own data: an absolute address stays; a relative path becomes a file address
    /// inside the data folder, or null when it would leave it.
    /// </summary>
    public static string? ToAbsolute(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1) return address;
        var path = SafePath.Resolve(Application.DataPath, address);
        return path is null ? null : new Uri(path).AbsoluteUri;
    }

    /// <summary>For addresses from outside data (downloads, online settings): an absolute http(s) address, else null.</summary>
    public static string? FromOutside(string? address)
        => IsWebAddress(address) ? address : null;

    public static bool IsWebAddress(string? address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The request address of a value that came from the build data or from outside.</summary>
    public static string? Resolve(string address, bool fromBuildData) => fromBuildData ? ToAbsolute(address) : FromOutside(address);
}
