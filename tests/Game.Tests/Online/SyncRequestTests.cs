using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Online;

/// <summary>What the three sync requests send, where, and when nothing is sent.</summary>
[Collection("GameStatics")]
public sealed class SyncRequestTests
{
    [Theory]
    [InlineData("http://sync.test/", "7538", "http://sync.test:7538")]
    [InlineData("http://sync.test", "7538", "http://sync.test:7538")]
    [InlineData("http://sync.test//", "7538", "http://sync.test/:7538")]
    [InlineData("", "7538", ":7538")]
    public void The_server_address_drops_one_trailing_slash_and_adds_the_port(string host, string port, string expected) =>
        Assert.Equal(expected, PhoneInterface.adaptationHost(host, port));

    public static TheoryData<string, bool, int, string[]> FormCases => new()
    {
        {
            "configuration", false, GameConfig.ANDROID,
            ["synctype=branddata", "appId=30", "phoneType=android", "ver=4"]
        },
        {
            // Debug builds always ask for the configuration from scratch.
            "configuration", true, GameConfig.IPHONE,
            ["synctype=branddata", "appId=30", "phoneType=iphone", "ver=0"]
        },
        {
            "progress", false, GameConfig.ANDROID,
            ["synctype=updatedata", "appId=30", "phoneType=android", "phoneId=dev-1", "Ratio=720x1280", "PName=Pip",
                "Emails=pip@orchard.test"]
        },
        {
            "upload", false, GameConfig.IPHONE,
            ["synctype=updatedata", "appId=30", "phoneType=iphone", "phoneId=dev-1", "gems=12", "score=640",
                "lStarString=3|2|0|0|0|0", "lScoreString=400|240|0|0|0|0", "Ratio=720x1280", "PName=Pip",
                "Emails=pip@orchard.test"]
        },
    };

    [Theory]
    [MemberData(nameof(FormCases))]
    public void Each_request_posts_its_form_fields_in_order_to_the_server_address(string request, bool debug, int platform,
        string[] expected)
    {
        using var f = new SyncFixture(debug);
        GameData.Platform = platform;
        GameData.updateVersion = 4;
        GameData.PhoneRatio = "720x1280";
        GameConfig.GEMNUM = 12;

        switch (request)
        {
            case "configuration": f.Bridge.UpdateOnlineConfig(); break;
            case "progress": f.Bridge.RequestGameData(); break;
            default: f.Bridge.SaveLeveStarAndScore(640, "3|2|0|0|0|0", "400|240|0|0|0|0"); break;
        }

        var post = Assert.Single(f.Posts());
        Assert.Equal(expected, post.Form.Select(kv => kv.Key + "=" + kv.Value).ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData(GameData.DefaultServiceHost)]
    [InlineData("http://sync.test:9000/")]
    public void Without_a_usable_server_nothing_is_sent_and_that_is_logged_once(string host)
    {
        using var f = new SyncFixture();
        GameData.ServerHost = host;

        f.Bridge.UpdateOnlineConfig();
        f.Bridge.RequestGameData();
        f.Bridge.SaveLeveStarAndScore(1, "1", "1");
        f.Settle();

        Assert.Empty(f.Web.Requests);
        Assert.Empty(f.Results);
        Assert.Single(Log.Captured, l => l.Contains("no server sync", StringComparison.Ordinal));
    }

    [Fact]
    public void Several_requests_run_at_once_each_with_its_own_reply()
    {
        using var f = new SyncFixture();
        f.Web.Hold = true;
        f.Answer("""{"state":"success","type":2,"iosid":"id-from-reply","score":"0","LevelScoreString":"","LevelStarString":""}""");
        f.Bridge.RequestGameData();
        f.Bridge.SaveLeveStarAndScore(5, "1|0|0|0|0|0", "5|0|0|0|0|0");
        Assert.Equal(2, f.Posts().Count);
        Assert.Equal(0, GameData.activate_bool);

        f.Web.ReleaseHeld();
        f.Settle();

        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal("id-from-reply", GameData.RateAppId);
        Assert.True(Log.Contains("progress uploaded"));
    }
}
