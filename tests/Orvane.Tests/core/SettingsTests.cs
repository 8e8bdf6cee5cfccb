/*
 * Checks how Settings resolves a variable from its sources, and how the resolved values end up in
 * the build profile and the platform queries. A test first prepares files and remote values, then
 * StartFramework runs start-up to its end and returns the loaded Settings. After that, tests write
 * directly into the static onlineSettings and defaultSettings dictionaries to place a value at one
 * chosen level. Files, remote values and the profile override must be in place before
 * StartFramework, since start-up is what reads them.
 */
using Engine;
using Orvane.Internal;
using Orvane.Tests.TestSupport;

namespace Orvane.Tests.Core;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// The name x is also in the profile below, so it shows which of the two wins, while
    /// only_shared can be found only here.
    /// </summary>
    private const string SHARED = """[ { "name": "x", "value": "shared" }, { "name": "only_shared", "value": "s" }, { "name": "n", "value": "abc" } ]""";
    private readonly TestData _data = TestData.Default(
        """{ "flags": ["PREMIUM"], "defaultVariables": [ { "name": "x", "value": "profile" } ], "target": "GooglePlay", "targetAppstore": "GooglePlay" }""",
        sharedVariables: SHARED);

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// OrvaneApi.Settings is read after start-up has run, which is what the null-forgiving operator
    /// relies on.
    /// </summary>
    private Settings StartFramework(FrameworkHost fw)
    {
        fw.Start();
        fw.RunStartUp();
        return OrvaneApi.Settings!;
    }

    [Fact]
    public void Lookup_order_is_remote_then_online_file_then_profile_then_shared_defaults()
    {
        using var fw = new FrameworkHost(_data);
        fw.Analytics.Remote["y"] = "remote";
        fw.Analytics.Remote["empty_remote"] = "";
        var settings = StartFramework(fw);

        // The asserts climb the order one level at a time: x is "profile" over "shared", then
        // "online" once the online entry exists, while y stays "remote" although an online value
        // is present too.
        Assert.Equal("profile", settings.GetVariable("x"));
        Assert.Equal("s", settings.GetVariable("only_shared"));
        Settings.onlineSettings["x"] = "online";
        Settings.onlineSettings["y"] = "online";
        Assert.Equal("online", settings.GetVariable("x"));
        Assert.Equal("remote", settings.GetVariable("y"));
        Assert.Equal("", settings.GetVariable("empty_remote")); // an empty remote value is a hit
        // The fallback covers an empty value as well as a missing one, so the same key gives ""
        // without a fallback and "fallback" with one.
        Assert.Equal("fallback", settings.GetVariable("empty_remote", "fallback"));
        Assert.Null(settings.GetVariable("nobody"));
    }

    [Fact]
    public void An_A_B_group_variant_beats_the_plain_name_at_every_level()
    {
        using var fw = new FrameworkHost(_data);
        // Both entries name the same group, so the draw cannot change the id that the test
        // expects.
        fw.Analytics.Remote["orvane_ab"] = "grpA;grpA";
        fw.Analytics.Remote["orvane_ads_cooldown"] = "30";
        var settings = StartFramework(fw);
        fw.Tick(3); // the user segment is drawn after init

        Assert.Equal("grpA", ABHelper.GetABId());
        // The variant sits in the defaults, the weakest level, and still beats the plain remote
        // "30": the group name is tried through the levels before the plain name.
        Settings.defaultSettings["grpA_orvane_ads_cooldown"] = "45";
        Assert.Equal("45", settings.GetVariable("orvane_ads_cooldown"));
        // An empty variant counts as found, so the lookup stops there and does not go on to the
        // plain online value.
        Settings.defaultSettings["grpA_empty"] = "";
        Settings.onlineSettings["empty"] = "plain";
        Assert.Equal("", settings.GetVariable("empty"));
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("abc", 5)]
    [InlineData("", 5)]
    [InlineData(null, 5)]
    [InlineData("2.5", 5)]
    public void GetVariableInt_falls_back_to_the_callers_default(string? value, int expected)
    {
        using var fw = new FrameworkHost(_data);
        var settings = StartFramework(fw);
        // A null row leaves the variable unset, which tests a missing name rather than an empty
        // value.
        if (value is not null) Settings.onlineSettings["v"] = value;
        Assert.Equal(expected, settings.GetVariableInt("v", 5));
        // "2.5" is the one row where the two getters differ: it is no whole number, so the int
        // getter gives 5, while the float getter gives 2.5.
        Assert.Equal(value == "2.5" ? 2.5f : expected, settings.GetVariableFloat("v", 5f));
    }

    /// <summary>
    /// The rows fix a different conversion for each kind of field. For flags, "false" in lower case
    /// turns the value off, while "False" and "yes" turn it on. The weight is cut towards zero, so
    /// 2.7 gives 2 and -2.7 gives -2. A cooldown that cannot be read becomes 0, and a reward amount
    /// that is not whole, such as 7.5, gives 100.
    /// </summary>
    [Theory]
    [InlineData("orvane_ads_rwdgivescooldown", "False", "rewardedGivesCooldown", true)]
    [InlineData("orvane_ads_rwdgivescooldown", "false", "rewardedGivesCooldown", false)]
    [InlineData("orvane_ads_vrusecooldown", "yes", "vrUseCooldown", true)]
    [InlineData("orvane_ads_pubnativeweight", "2.7", "pubnativeWeight", 2)]
    [InlineData("orvane_ads_pubnativeweight", "-2.7", "pubnativeWeight", -2)]
    [InlineData("orvane_ads_priority", "", "adsPriority", "")]
    [InlineData("orvane_ads_priority", "max,poki", "adsPriority", "max,poki")]
    [InlineData("orvane_ads_cooldown", "12.5", "adCooldownTime", 12.5f)]
    [InlineData("orvane_ads_cooldown", "soon", "adCooldownTime", 0f)]
    [InlineData("orvane_ads_cooldown", "", "adCooldownTime", 0f)]
    [InlineData("orvane_ads_vunglerewardamount", "7.5", "vungleRewardAmount", 100)]
    [InlineData("orvane_ads_vunglerewardamount", "7", "vungleRewardAmount", 7)]
    [InlineData("orvane_ads_pubnative", "", "pubnativeID", "")]
    public void Remote_keys_reach_the_shared_build_profile(string key, string value, string field, object expected)
    {
        using var fw = new FrameworkHost(_data);
        fw.Analytics.Remote[key] = value;
        var settings = StartFramework(fw);

        // The field is looked up by name at run time, so renaming one in BuildProfile breaks these
        // rows without a compile error.
        var actual = typeof(BuildProfile).GetField(field)!.GetValue(settings.buildProfile);
        Assert.Equal(expected, actual);
        // Start-up writes into the profile object that CoreSettings holds, not into a copy, so
        // code that reaches it either way sees the same values.
        Assert.Same(CoreSettings.Load()!.currentBuildProfile, settings.buildProfile);
    }

    [Fact]
    public void A_remote_value_that_arrives_after_loading_reaches_the_profile_when_start_up_ends()
    {
        using var fw = new FrameworkHost(_data);
        fw.Start();
        fw.RunUntil(() => OrvaneApi.IsInitDone(), 600);
        var profile = OrvaneApi.Settings!.buildProfile;
        // Writing to the dictionary alone does not touch the profile, hence the 0 below. The value
        // is carried over in the rest of start-up, after IsInitDone is already true.
        Settings.onlineSettings["orvane_ads_startcooldown"] = "33";
        Assert.Equal(0f, profile.adStartCooldownTime);
        fw.RunStartUp();
        Assert.Equal(33f, profile.adStartCooldownTime);
    }

    [Fact]
    public void Build_flags_and_store_come_from_the_profile()
    {
        using var fw = new FrameworkHost(_data);
        var settings = StartFramework(fw);
        Assert.True(settings.HasBuildFlag("PREMIUM"), "PREMIUM is a build flag");
        // Flags are matched with case, so the lower-case name is not found.
        Assert.False(settings.HasBuildFlag("premium"), "premium is not a build flag");
        Assert.Equal(TargetStore.GooglePlay, settings.GetTargetStore());
        // The store is exposed through two separate enums, and both have to agree with the
        // profile.
        Assert.Equal(Orvane.SettingsAPI.TargetAppstore.GooglePlay, Orvane.SettingsAPI.orvaneSettings.targetAppstore);
        Assert.Equal("1.0", settings.GetAppVersion());
        Assert.Equal("com.test.app", settings.GetAppID());
        Assert.Equal("", settings.GetReferrer());
    }

    /// <summary>
    /// The model rule needs maker and model together: AFTMM counts as a TV under Amazon but not
    /// under another maker, unless the UI mode says television. UI mode 1 leaves the decision to
    /// the later rules.
    /// </summary>
    [Theory]
    [InlineData("Amazon AFTMM", 1, DeviceType.TV)]
    [InlineData("Amazon KFSLWI", 1, DeviceType.TV)]
    [InlineData("Other AFTMM", 1, DeviceType.Handheld)]
    [InlineData("Other AFTMM", AndroidPlatform.UI_MODE_TYPE_TELEVISION, DeviceType.TV)]
    [InlineData("Pixel 7", 1, DeviceType.Handheld)]
    public void Device_type_comes_from_the_model_then_the_ui_mode_then_the_device_class(string model, int uiMode, DeviceType expected)
    {
        using var fw = new FrameworkHost(_data);
        var previous = Environment.GetEnvironmentVariable("GAME_DEVICE_MODEL");
        Environment.SetEnvironmentVariable("GAME_DEVICE_MODEL", model);
        try
        {
            AndroidPlatform.CurrentModeType = () => uiMode;
            Assert.Equal(expected, Settings.GetDeviceTypeHelper());
            Assert.Equal(expected == DeviceType.TV ? "androidtv" : "android", OrvaneApi.GetPlatformString());
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assert
            // fails. A previous value of null removes it again.
            Environment.SetEnvironmentVariable("GAME_DEVICE_MODEL", previous);
        }
    }

    [Fact]
    public void Missing_core_settings_are_logged_and_start_up_still_ends_with_the_default_profile()
    {
        // The file has to go before the framework starts. Start-up then logs the error but still
        // yields a usable Settings object with an empty version, store Other and no flags.
        _data.Delete("Settings/CoreSettings.json");
        using var fw = new FrameworkHost(_data);
        var settings = StartFramework(fw);

        Assert.Contains(fw.Log.Errors, e => e.Message == "CoreSettings NOT found!");
        Assert.Contains("[orvane] init done", fw.Log.Messages);
        Assert.Equal("", settings.GetAppVersion());
        Assert.Equal(TargetStore.Other, settings.GetTargetStore());
        Assert.False(settings.HasBuildFlag("PREMIUM"), "PREMIUM is not a build flag");
        Assert.NotNull(OrvaneApi.Ads);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("../CoreSettings")]
    public void A_missing_or_unsafe_profile_name_is_logged_and_start_up_still_ends(string profile)
    {
        // An unknown name and one that steps up a directory end the same way: an error, a warning,
        // and a start-up that still completes.
        _data.WriteCore(profile: profile);
        using var fw = new FrameworkHost(_data);
        StartFramework(fw);

        Assert.Contains(fw.Log.Errors, e => e.Message == "No BuildProfile is set!");
        Assert.Contains(fw.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("build profile"));
        Assert.Contains("[orvane] init done", fw.Log.Messages);
    }

    [Fact]
    public void The_profile_override_replaces_the_core_settings_choice()
    {
        _data.WriteProfile("Other", """{ "flags": ["LOW_END"] }""");
        using var fw = new FrameworkHost(_data);
        // The override is read during start-up, so it is set before StartFramework. It wins over
        // the profile named in the core settings.
        CoreSettings.ProfileOverride = "Other";
        var settings = StartFramework(fw);

        Assert.True(settings.HasBuildFlag("LOW_END"), "LOW_END is a build flag");
        // The profile name is reported in lower case, so "Other" arrives as "other".
        Assert.Equal("other", fw.Analytics.UserProperties["orvane_buildprofile"]);
    }
}
