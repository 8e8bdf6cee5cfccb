namespace Engine;

/// <summary>
/// The XR switch: which stereo device is loaded and whether stereo rendering is on. Loading a device takes
/// effect in phase 1 of the next frame; "None" (or an empty name) unloads. The window host reads
/// <see cref="StereoActive"/> to draw one view per eye.
/// </summary>
public sealed class XRSystem : IFrameSystem
{
    public const string NONE = "None";
    public static readonly string[] SupportedDevices = { NONE, "split", "cardboard" };

    private string? _pendingDevice;

    public string LoadedDeviceName { get; private set; } = "";
    public bool Enabled { get; set; }
    public bool IsDeviceActive => LoadedDeviceName.Length > 0;
    /// <summary>Stereo views are drawn: a device is loaded and the switch is on.</summary>
    public bool StereoActive => Enabled && IsDeviceActive;

    public void LoadDeviceByName(string? name) => _pendingDevice = name ?? NONE;

    void IFrameSystem.OnFrameStart()
    {
        if (_pendingDevice is null) return;
        var name = _pendingDevice;
        _pendingDevice = null;
        if (name.Length == 0 || name == NONE)
        {
            if (LoadedDeviceName.Length > 0) Log.Info($"XR device '{LoadedDeviceName}' unloaded.");
            LoadedDeviceName = "";
            Enabled = false;
            return;
        }
        if (!SupportedDevices.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            Log.Error($"XR device '{name}' is not supported.");
            return;
        }
        LoadedDeviceName = name.ToLowerInvariant();
        Enabled = true;
        Log.Info($"XR device '{LoadedDeviceName}' loaded.");
    }
}

/// <summary>The current runtime's XR switch, for game code.</summary>
public static class XRSettings
{
    private static XRSystem S => Runtime.Current.XR;

    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }
    public static string LoadedDeviceName => S.LoadedDeviceName;
    public static bool IsDeviceActive => S.IsDeviceActive;
    public static string[] SupportedDevices => XRSystem.SupportedDevices;
    public static void LoadDeviceByName(string name) => S.LoadDeviceByName(name);
}
