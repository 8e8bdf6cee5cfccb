using Engine;
using Sdk.Analytics;

namespace Orvane.Internal;

/// <summary>
/// The outside services the framework talks to, one per process. The real ones are made on first use;
/// tests put stand-ins here before the framework starts. Reset with <see cref="OrvaneReset.ResetForTests"/>.
/// </summary>
public static class PlatformServices
{
    private static IAnalyticsService? _analytics;

    /// <summary>The analytics and remote-configuration service client (events, user properties, remote values).</summary>
    public static IAnalyticsService Analytics
    {
        get => _analytics ??= new AnalyticsService(Application.PersistentDataPath);
        set => _analytics = value;
    }

    /// <summary>Closes the services at the end of a run (the analytics store is flushed and closed).</summary>
    public static void Shutdown()
    {
        (_analytics as IDisposable)?.Dispose();
        _analytics = null;
    }

    internal static void ResetForTests() => Shutdown();
}
