/*
 * Checks how a build profile written as JSON is turned into typed fields, and that unreadable
 * profiles are refused. Read writes the profile to a temporary data folder, loads it through
 * CoreSettings under a headless host, and hands back the profile with the log.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

/// <summary>The core settings and build profiles are read by a reader made at build time, which a trimmed build keeps.</summary>
public class CoreSettingsTests
{
    private static (BuildProfile? Profile, LogRecorder Log) Read(string profileJson)
    {
        // Framework state is static, so it is cleared before loading and again afterwards;
        // otherwise settings loaded by another test could be returned.
        OrvaneReset.ResetForTests();
        using var data = TestData.Default(profileJson);
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = data.Folder });
        var profile = CoreSettings.Load()?.currentBuildProfile;
        OrvaneReset.ResetForTests();
        return (profile, host.Log);
    }

    /// <summary>
    /// Both rows describe the same store: 2 reads as GooglePlay, and 110 reads as Daydream. With
    /// three colour channels alpha becomes 1; a fourth sets it, here to 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "GooglePlay", "vr": "Cardboard", "fadeColor": [0.5, 0.25, 1], "gazeTime": 1.5 }""", TargetStore.GooglePlay, VRRuntime.Cardboard, 1f)]
    // Enums by number too, four colour channels, comments and a trailing comma.
    [InlineData("""{ "target": 2, "vr": 110, /* night */ "fadeColor": [0.5, 0.25, 1, 0.5], "gazeTime": 1.5, }""", TargetStore.GooglePlay, VRRuntime.Daydream, 0.5f)]
    public void A_profile_reads_enums_by_name_or_number_colours_and_fields(string json, TargetStore target, VRRuntime vr, float alpha)
    {
        var (profile, _) = Read(json);
        Assert.NotNull(profile);
        Assert.Equal((target, vr, 1.5f), (profile!.target, profile.vr, profile.gazeTime));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, alpha), profile.fadeColor);
        Assert.Equal(TestData.PROFILE, profile.name);
    }

    /// <summary>
    /// A colour with two channels, a colour given as text and an unknown enum name each refuse the
    /// whole profile, so no half-filled profile with defaults comes back.
    /// </summary>
    [Theory]
    [InlineData("""{ "fadeColor": [1, 2] }""")]
    [InlineData("""{ "fadeColor": "black" }""")]
    [InlineData("""{ "target": "Nowhere" }""")]
    public void A_profile_that_does_not_read_is_refused_with_its_reason(string json)
    {
        var (profile, log) = Read(json);
        Assert.Null(profile);
        Assert.Contains(log.Errors, e => e.Message.Contains("is not valid", StringComparison.Ordinal));
    }
}
