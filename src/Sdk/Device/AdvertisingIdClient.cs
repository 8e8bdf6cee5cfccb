using Engine;

namespace Sdk.Device;

/// <summary>
/// The device's advertising identifier: a random id made once per install and kept in the user data folder
/// ("advertising-id"). It is read on a worker thread and delivered on the main thread at the next frame.
/// </summary>
public static class AdvertisingIdClient
{
    public const string FILE_NAME = "advertising-id";

    /// <summary>Calls back with (id, tracking enabled, error text); false when no runtime is running.</summary>
    public static bool RequestAdvertisingId(Action<string, bool, string> callback)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null) return false;
        var path = Path.Combine(runtime.UserDataPath, FILE_NAME);
        var ticket = runtime.OutsideWork.Begin("advertising id");
        _ = Task.Run(() =>
        {
            var (id, error) = ReadOrCreate(path);
            ticket.Deliver(() => callback(id, error.Length == 0, error));
        });
        return true;
    }

    internal static (string Id, string Error) ReadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParse(stored, out _)) return (stored, "");
            }
            var id = Guid.NewGuid().ToString("D");
            AtomicFile.WriteAllText(path, id);
            return (id, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", e.Message);
        }
    }
}
