/*
 * Exercises three device-side services on headless hosts: the advertising id, the publisher SDK's
 * disable and initialise switches, and the local social platform. SdkInfo is static, so it is
 * reset before and after each test. The id and social tests point their hosts at a temporary
 * user-data folder, which is unique to the test instance and deleted at the end.
 */
using Engine;
using Sdk.Device;
using Sdk.Larkfield;
using Sdk.Social;

namespace Sdk.Tests.Device;

public class DeviceServicesTests : IDisposable
{
    private readonly string _userData = Path.Combine(Path.GetTempPath(), "sdk-device-" + Guid.NewGuid().ToString("N"));

    public DeviceServicesTests() => SdkInfo.ResetForTests();

    public void Dispose()
    {
        SdkInfo.ResetForTests();
        try { if (Directory.Exists(_userData)) Directory.Delete(_userData, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call starts a host over the same user-data folder and disposes it on return. Two calls
    /// therefore act like two launches of one install, and an equal id must have outlived the first
    /// host.
    /// </summary>
    private string RequestId()
    {
        using var host = new HeadlessHost(new RuntimeOptions { UserDataPath = _userData });
        string? id = null;
        Assert.True(AdvertisingIdClient.RequestAdvertisingId((value, tracking, error) => id = value));
        Assert.Null(id); // delivered later, on the main thread
        Assert.True(host.RunUntil(() => id is not null, 100_000), "not reached: id is not null");
        return id!;
    }

    [Fact]
    public void The_advertising_id_is_made_once_per_install_and_delivered_asynchronously()
    {
        var first = RequestId();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, RequestId());
    }

    [Fact]
    public void The_publisher_sdk_can_be_disabled_or_initialised_with_an_app_id()
    {
        using var host = new HeadlessHost();
        LarkfieldSdk.DisableService();
        Assert.True(LarkfieldSdk.IsDisabled, "LarkfieldSdk is disabled");
        LarkfieldSdk.Initialize("lf-123");
        Assert.True(LarkfieldSdk.IsInitialized, "LarkfieldSdk is initialized");
        Assert.Equal("lf-123", LarkfieldSdk.AppId);
        Assert.Contains("Larkfield: initialised for app 'lf-123'.", host.Log.Messages);
    }

    /// <summary>
    /// The score sent before Authenticate is answered false and the later ones true. The 7 is
    /// accepted too, yet the stored best stays 10. Answers are read after a tick, in call order.
    /// </summary>
    [Fact]
    public void The_social_service_signs_in_the_local_player_and_keeps_the_best_score()
    {
        using var host = new HeadlessHost(new RuntimeOptions { UserDataPath = _userData });
        var answers = new List<bool>();
        SocialPlatform.ReportScore(5, "board", answers.Add);
        SocialPlatform.Authenticate(answers.Add);
        SocialPlatform.ReportScore(10, "board", answers.Add);
        SocialPlatform.ReportScore(7, "board", answers.Add);
        host.Tick();

        Assert.Equal(new[] { false, true, true, true }, answers);
        Assert.Equal(10, SocialPlatform.LoadScores()["board"]);
    }
}
