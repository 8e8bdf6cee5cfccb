/*
 * Checks that the collector address in the build profile turns analytics export on, and that
 * consent decides whether records may leave. Each test calls Start, which writes a profile, runs
 * the whole start-up and returns the fake service. Export then holds the settings, or null when
 * export is off, and ExportAllowed follows the consent answers as they change.
 */
using Orvane.Privacy.API;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Analytics;

/// <summary>The framework turns export on from the build profile and opens or closes it with the player's consent.</summary>
public class AnalyticsExportSetupTests : IDisposable
{
    private TestData? _data;
    private FrameworkHost? _fw;

    /// <summary>
    /// To be called once per test, since a second call would drop the first data and host without
    /// disposing them. In the raw string only double braces insert a value, so the single ones stay
    /// JSON.
    /// </summary>
    private FakeAnalyticsService Start(string endpoint, string sharedVariables = "[]")
    {
        _data = TestData.Default($$"""{ "analyticsExportEndpoint": "{{endpoint}}" }""", sharedVariables: sharedVariables);
        _fw = new FrameworkHost(_data);
        _fw.Start();
        _fw.RunStartUp();
        return _fw.Analytics;
    }

    public void Dispose()
    {
        // The framework goes before the data it was started on. The null checks cover a Start that
        // threw halfway.
        _fw?.Dispose();
        _data?.Dispose();
    }

    /// <summary>
    /// An http address gets "/v1/logs" added. An empty one and a file address leave Export null,
    /// which the null-conditional call below turns into the expected null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:4318", "http://127.0.0.1:4318/v1/logs")]
    [InlineData("", null)]
    [InlineData("file:///tmp/collector", null)]
    public void The_profiles_collector_address_turns_export_on_and_only_a_web_address_is_taken(string endpoint, string? expected)
    {
        var service = Start(endpoint);
        Assert.Equal(expected, service.Export?.LogsEndpoint.ToString());
        if (service.Export is { } export)
        {
            Assert.Equal("com.test.app", export.Resource["service.name"]);
            Assert.Equal("1.0", export.Resource["service.version"]);
            Assert.Equal(TestData.PROFILE, export.Resource["orvane.build_profile"]);
            Assert.Equal(OrvaneApi.GetGeneratedUserId(), export.UserId());
        }
    }

    [Fact]
    public void Records_may_leave_only_while_basic_consent_is_given()
    {
        var service = Start("http://127.0.0.1:4318");
        Assert.False(service.ExportAllowed, "no answer yet");
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_BASIC, true);
        Assert.True(service.ExportAllowed, "basic agreed");
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_PERSONALADS, false);
        // The refusal of personal ads must not close the export, because only the basic topic
        // decides.
        Assert.True(service.ExportAllowed, "personal ads refused, basic still agreed");
        orvanePrivacy.SetConsent(orvanePrivacy.TOPIC_BASIC, false);
        Assert.False(service.ExportAllowed, "basic withdrawn");
    }

    [Fact]
    public void A_player_the_consent_question_does_not_concern_exports_from_the_start()
    {
        // The shared variable switches the consent question off, so export is open with no answer
        // stored.
        var service = Start("http://127.0.0.1:4318", """[{ "name": "orvane_privacy_consent", "value": "false" }]""");
        Assert.True(service.ExportAllowed);
    }
}
