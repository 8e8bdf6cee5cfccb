using System.Text.Json;
using Engine;
using Orvane.Internal;

namespace Orvane.Tests.TestSupport;

/// <summary>
/// A started framework for the cross-promotion tests: build data with one profile (its fields and settings
/// variables given by the test) and the game's input action map, a local HTTP server for feeds, images, native ads and beacons, and a recorder of
/// the links opened in the browser.
/// </summary>
public sealed class PromoHost : IDisposable
{
    public const string APP_ID = "com.test.app";

    private readonly IUrlOpener _previousOpener = Application.UrlOpener;

    public PromoHost(string profileName = TestData.PROFILE)
    {
        ProfileName = profileName;
        Data = new TestData();
        Data.WriteCore(profile: profileName);
        Data.Write("Input/ActionMap.json", File.ReadAllText(TestData.RepoFile("src/Game/data/Input/ActionMap.json")));
        Fw = new FrameworkHost(Data);
        Application.UrlOpener = Opened;
    }

    public string ProfileName { get; }
    public TestData Data { get; }
    public FrameworkHost Fw { get; }
    public LocalHttpServer Server { get; } = new();
    public OpenedLinks Opened { get; } = new();
    public HeadlessHost Host => Fw.Host;
    public FakeAnalyticsService Analytics => Fw.Analytics;

    /// <summary>Writes the profile (extra JSON fields such as "target", and the settings variables), starts the framework and runs its start-up.</summary>
    public PromoHost Start(string profileFields = "", params (string Name, string Value)[] variables)
    {
        var list = JsonSerializer.Serialize(variables.Select(v => new { name = v.Name, value = v.Value }));
        var fields = profileFields.Length > 0 ? profileFields + ", " : "";
        Data.WriteProfile(ProfileName, $$"""{ {{fields}}"defaultVariables": {{list}} }""");
        Fw.Start();
        Fw.RunStartUp();
        return this;
    }

    /// <summary>Lists a package id as installed on the desktop phone.</summary>
    public void Install(params string[] packages)
    {
        Directory.CreateDirectory(Fw.UserDataPath);
        File.WriteAllLines(Path.Combine(Fw.UserDataPath, AndroidPlatform.INSTALLED_PACKAGES_FILE), packages);
    }

    public List<string> Titles() => CrossPromoData.entries.Select(e => e.title).ToList();

    /// <summary>Hands out one entry the way a tile asks for it, stepping frames until the answer came.</summary>
    public (CrossPromoEntry? Entry, string? Error) Load()
    {
        CrossPromoEntry? entry = null;
        string? error = null;
        bool done = false;
        CrossPromoData.LoadCrossPromo(e => { entry = e; done = true; }, m => { error = m; done = true; });
        Assert.True(Fw.RunUntil(() => done, 600), "no answer from LoadCrossPromo");
        return (entry, error);
    }

    /// <summary>Requests to the server so far, in arrival order.</summary>
    public List<string> Requests() => Server.Requests.ToList();

    public void Dispose()
    {
        Application.UrlOpener = _previousOpener;
        Fw.Dispose();
        Server.Dispose();
        Data.Dispose();
    }

    public sealed class OpenedLinks : IUrlOpener
    {
        public List<string> Links { get; } = new();
        public void Open(string url) => Links.Add(url);
    }
}

/// <summary>A draw that always comes out the same, for the random start and the native-ad weight.</summary>
public sealed class FixedRandom(int value) : Random
{
    public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
}

/// <summary>PNG images made in code.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) texture.SetPixel(x, y, color);
        return texture.EncodeToPng();
    }

    /// <summary>Just a PNG header that claims a size: enough for the size check, nothing to draw.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
