/*
 * Checks how replies to the configuration and upload requests change the GameData statics and the
 * settings store, and which UpdateEvent results the bridge dispatches. Each request test scripts a
 * reply on a SyncFixture, makes the request and calls Settle so that the reply is applied before
 * the assertions; the last test calls SaveKeyValue directly and needs no stepping. Malformed
 * replies are compared through a Snapshot taken beforehand, which shows that a reply is applied
 * whole or not at all. Because the state is static, the class shares the GameStatics collection
 * with the progress tests, so the two do not run in parallel.
 */
using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Online;

/// <summary>What each reply key does to the global state and the settings store, and what a bad reply does not.</summary>
[Collection("GameStatics")]
public sealed class SyncReplyTests
{
    /// <summary>
    /// Other tests make their variants from this text with string.Replace, which returns the text
    /// unchanged when it finds no match. An edit to a key, value or spacing here must therefore be
    /// repeated in those calls, or a row meant to be malformed would send a valid reply.
    /// </summary>
    private const string FullConfig = """
        {"state":"success","type":1,"CongfigVersion":7,"iosid":"rate-9","updateVer":12,"Submit_Cha":30,"InAdShow":1,
         "TuiRate":6,"TuiIcon":"pear_icon","TuiAppId":"new","IAd_Show":2,"IAd_Unit":"unit-5","FlowTuiIcon":"plum_icon",
         "FlowTuiAppleId":"newflow"}
        """;

    // The state a player has before the reply: an older configuration and a recommended app already visited.
    private static void OldConfiguration(SyncFixture f)
    {
        // Only the fields are set, not their store keys, so a test can later use HasKey to tell
        // whether the reply wrote them. The marks are stored under the app id followed by _tui or
        // _flowtui, which is why the ids old and oldflow must match the keys below.
        GameData.web_config_version = 3;
        GameData.tujian_appId = "old";
        GameData.flowtui_appleId = "oldflow";
        f.Store.SetInt("old_tui", 1);
        f.Store.SetInt("oldflow_flowtui", 1);
        f.Store.SetInt("LastPopTuiTimes", 5000);
    }

    [Fact]
    public void A_full_configuration_reply_sets_and_stores_every_value_and_reports_success()
    {
        using var f = new SyncFixture();
        OldConfiguration(f);
        f.Answer(FullConfig);

        // The version 7 in the reply is above the 3 held, and both app ids differ from the old
        // ones, so every value counts as a change.
        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        (object Field, object Expected, string Key, object Stored)[] effects =
        [
            (GameData.web_config_version, 7, "web_config_version", f.Store.GetInt("web_config_version")),
            (GameData.RateAppId, "rate-9", "RateAppId", f.Store.GetString("RateAppId")),
            (GameData.updateVersion, 12, "updateVersion", f.Store.GetInt("updateVersion")),
            (GameData.update_time_cha, 30, "updateTimeCha", f.Store.GetInt("updateTimeCha")),
            (GameData.InAdShow, 1, "InAdShow", f.Store.GetInt("InAdShow")),
            (GameData.tuijian_Rate, 6, "tuijian_Rate", f.Store.GetInt("tuijian_Rate")),
            (GameData.tujian_icon, "pear_icon", "tujian_icon", f.Store.GetString("tujian_icon")),
            (GameData.tujian_appId, "new", "tujian_appId", f.Store.GetString("tujian_appId")),
            (GameData.IAd_Show, 2, "IAdShow", f.Store.GetInt("IAdShow")),
            (GameData.IAd_Unit, "unit-5", "IAdUnit", f.Store.GetString("IAdUnit")),
            (GameData.flowtujian_icon, "plum_icon", "flowtujian_icon", f.Store.GetString("flowtujian_icon")),
            (GameData.flowtui_appleId, "newflow", "flowtui_appleId", f.Store.GetString("flowtui_appleId")),
        ];
        // Equals on boxed values compares the type as well as the value, so a number kept as text
        // would fail. The key in the message tells which of the rows broke.
        foreach (var (field, expected, key, stored) in effects)
        {
            Assert.True(expected.Equals(field), key + ": " + field);
            Assert.True(expected.Equals(stored), key + " stored: " + stored);
        }
        // The new apps are offered afresh: the old ids' visited marks and the pop-up clock are reset.
        Assert.Equal(0, f.Store.GetInt("old_tui"));
        Assert.Equal(0, f.Store.GetInt("oldflow_flowtui"));
        Assert.Equal(0, f.Store.GetInt("LastPopTuiTimes"));
        Assert.Equal(1, GameData.NetAvailable);
        // The whole reply leads to one event, not one for each value applied.
        var result = Assert.Single(f.Results);
        Assert.Equal(("success", 1), (result.state, result.type));
    }

    [Fact]
    public void Unchanged_or_ignored_values_write_nothing_except_the_version_which_is_always_stored()
    {
        // Each value in the reply is one to be passed over: version 8 is below the 9 held, the app
        // ids and InAdShow equal the current ones, and the zeros and empty texts do not overwrite.
        // The updateVer of 12 also equals the current value, yet it must be written to the store.
        using var f = new SyncFixture();
        OldConfiguration(f);
        GameData.InAdShow = 1;
        GameData.tujian_appId = "same";
        GameData.IAd_Unit = "unit-kept";
        GameData.web_config_version = 9;
        GameData.updateVersion = 12;
        f.Answer("""
            {"state":"success","type":1,"CongfigVersion":8,"updateVer":12,"Submit_Cha":0,"InAdShow":1,"TuiRate":0,
             "TuiIcon":"","TuiAppId":"same","IAd_Show":1,"IAd_Unit":"","FlowTuiIcon":"","FlowTuiAppleId":"oldflow"}
            """);

        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        Assert.Equal(12, f.Store.GetInt("updateVersion"));
        // RateAppId is in the list because the reply has no iosid at all.
        foreach (var key in new[] { "web_config_version", "updateTimeCha", "InAdShow", "tuijian_Rate", "tujian_icon",
                     "tujian_appId", "IAdShow", "IAdUnit", "flowtujian_icon", "flowtui_appleId", "RateAppId" })
            Assert.False(f.Store.HasKey(key), key);
        // An interval of 0 and an empty advert unit leave the earlier values standing, here 1 and
        // unit-kept.
        Assert.Equal((9, 1, "unit-kept"), (GameData.web_config_version, GameData.update_time_cha, GameData.IAd_Unit));
        Assert.Equal(1, f.Store.GetInt("old_tui"));
        // No app id has changed, so the pop-up clock is not restarted.
        Assert.Equal(5000, f.Store.GetInt("LastPopTuiTimes"));
        Assert.Equal("success", Assert.Single(f.Results).state);
    }

    /// <summary>
    /// For a success the event carries type 1 even though the reply's own type is 0, while for an
    /// error it carries the reply's error_type, here 4. A state that is neither is not reported.
    /// </summary>
    [Theory]
    // state, type or error_type, and the result reported; the version is taken whatever the state.
    [InlineData("""{"state":"success","type":0,"CongfigVersion":5}""", "success", 1)]
    [InlineData("""{"state":"error","error_type":4,"CongfigVersion":5}""", "error", 4)]
    [InlineData("""{"state":"busy","CongfigVersion":5}""", null, 0)]
    public void Other_types_and_states_apply_only_the_configuration_version(string reply, string? state, int type)
    {
        using var f = new SyncFixture();
        f.Answer(reply);

        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        Assert.Equal(5, GameData.web_config_version);
        // A success of type 0 does not bring in the configuration group, so the update version is
        // neither set nor stored.
        Assert.Equal(0, GameData.updateVersion);
        Assert.False(f.Store.HasKey("updateVersion"));
        if (state == null)
        {
            Assert.Empty(f.Results);
            return;
        }
        var result = Assert.Single(f.Results);
        Assert.Equal((state, type), (result.state, result.type));
    }

    /// <summary>
    /// Two kinds of failure are covered, an HTTP error status and a 200 with an empty body, each
    /// with debug mode off and on.
    /// </summary>
    [Theory]
    [InlineData(false, 503, "down")]
    [InlineData(false, 200, "")]
    [InlineData(true, 503, "down")]
    [InlineData(true, 200, "")]
    public void A_failed_configuration_request_marks_the_network_down_and_reports_only_in_debug_mode(bool debug, int status,
        string body)
    {
        using var f = new SyncFixture(debug);
        // Set to 1 first, so that the 0 asserted below has to come from the failed request.
        GameData.NetAvailable = 1;
        f.Answer(body, status);

        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        Assert.Equal(0, GameData.NetAvailable);
        if (!debug)
        {
            Assert.Empty(f.Results);
            return;
        }
        var result = Assert.Single(f.Results);
        Assert.Equal(("error", 1), (result.state, result.type));
        // The HTTP error line is expected only for the 503; the empty body arrives with status 200
        // and must not log it.
        Assert.Equal(status != 200, Log.Contains("error :HTTP 503"));
    }

    /// <summary>
    /// Each row breaks one thing. The rows with "mentioned" put the key's name inside a note,
    /// because a reply that contains the name anywhere is expected to have the key itself; the name
    /// alone gets the reply rejected.
    /// </summary>
    public static TheoryData<string, string> BadConfigReplies => new()
    {
        { "not JSON", "<html>proxy login</html>" },
        { "not an object", """["state","success"]""" },
        { "no state", """{"type":1,"CongfigVersion":8}""" },
        { "state of the wrong type", """{"state":1,"CongfigVersion":8}""" },
        { "success without a type", """{"state":"success","CongfigVersion":8}""" },
        { "error without its type", """{"state":"error","CongfigVersion":8}""" },
        { "an integer sent as text", FullConfig.Replace("\"TuiRate\":6", "\"TuiRate\":\"6\"") },
        { "a fraction for an integer", FullConfig.Replace("\"Submit_Cha\":30", "\"Submit_Cha\":30.5") },
        { "a number for a text", FullConfig.Replace("\"TuiIcon\":\"pear_icon\"", "\"TuiIcon\":3") },
        { "a key of the group missing", FullConfig.Replace("\"FlowTuiAppleId\":\"newflow\"", "\"Other\":1") },
        { "iosid mentioned, key absent", FullConfig.Replace("\"iosid\":\"rate-9\"", "\"note\":\"see iosid\"") },
        { "version mentioned, key absent", """{"state":"success","type":0,"note":"CongfigVersion soon"}""" },
    };

    [Theory]
    [MemberData(nameof(BadConfigReplies))]
    public void A_malformed_configuration_reply_is_rejected_whole(string what, string reply)
    {
        using var f = new SyncFixture();
        OldConfiguration(f);
        // Taken after the old configuration is set, so the version, app ids, visited marks and
        // pop-up clock are all covered by the comparison.
        var before = f.Snapshot();
        f.Answer(reply);

        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        Assert.Equal(before, f.Snapshot());
        // A rejected reply raises no event, not even one with an error state.
        Assert.Empty(f.Results);
        Assert.True(Log.Contains("configuration reply rejected"), what);
    }

    [Fact]
    public void Iosid_is_read_whenever_the_reply_mentions_it_and_the_optional_advert_unit_may_be_absent()
    {
        using var f = new SyncFixture();
        // Puts the word iosid into an icon name as well as the key, to show that the key's value
        // is read and not the other text. The icon added here would duplicate the original
        // TuiIcon, so the next line removes that one.
        var reply = FullConfig.Replace("\"IAd_Unit\":\"unit-5\",", "").Replace("\"iosid\":\"rate-9\"", "\"iosid\":\"r\",\"TuiIcon\":\"iosid.png\"");
        f.Answer(reply.Replace("\"TuiIcon\":\"pear_icon\",", ""));

        f.Bridge.UpdateOnlineConfig();
        f.Settle();

        Assert.Equal("r", GameData.RateAppId);
        Assert.Equal("iosid.png", GameData.tujian_icon);
        // Leaving out IAd_Unit does not reject the reply, unlike a missing FlowTuiAppleId; the
        // unit stays empty.
        Assert.Equal("", GameData.IAd_Unit);
        Assert.Equal("success", Assert.Single(f.Results).state);
    }

    [Fact]
    public void The_upload_reply_only_updates_the_rate_id()
    {
        using var f = new SyncFixture(debug: true);
        // The upload is held until activation, so without this there would be no reply to apply.
        SyncFixture.Activated();
        // Carries configuration keys on purpose: a configuration request would take them, but here
        // version 9 and InAdShow must be left out and the fields stay at 1 and 0.
        f.Answer("""{"state":"success","iosid":"rate-2","CongfigVersion":9,"type":1,"InAdShow":1}""");

        f.Bridge.SaveLeveStarAndScore(10, "1|0|0|0|0|0", "10|0|0|0|0|0");
        f.Settle();

        Assert.Equal("rate-2", GameData.RateAppId);
        Assert.Equal((1, 0), (GameData.web_config_version, GameData.InAdShow));
        // Debug mode prints the reply.
        Assert.True(Log.Contains("\"iosid\":\"rate-2\""));
    }

    [Fact]
    public void SaveKeyValue_applies_one_group_and_refuses_one_of_the_wrong_kind()
    {
        using var f = new SyncFixture();
        using var good = System.Text.Json.JsonDocument.Parse("""{"TuiRate":4}""");
        using var bad = System.Text.Json.JsonDocument.Parse("""{"TuiRate":"4"}""");

        // The text "4" is not converted to a number, so the rate stays at 0 and the call returns
        // without throwing.
        f.Bridge.SaveKeyValue("TuiRate", "", bad.RootElement);
        Assert.Equal(0, GameData.tuijian_Rate);
        f.Bridge.SaveKeyValue("TuiRate", "", good.RootElement);
        Assert.Equal(4, GameData.tuijian_Rate);
        // An unknown group name is passed over without an exception, and the 4 stored by the call
        // before it remains.
        f.Bridge.SaveKeyValue("NoSuchGroup", "", good.RootElement);
        Assert.Equal(4, f.Store.GetInt("tuijian_Rate"));
    }
}
