/*
 * Drives the game's three server requests through a SyncFixture and checks what reaches its
 * recorded web requests: the form fields in order, the target address, and the cases where nothing
 * may leave. A sending test creates the fixture first, then sets the static GameData and
 * GameConfig values the form is built from, then calls the bridge. Other tests check how a written
 * address becomes the sync address and the picture host. Since those values are static and shared,
 * the class joins the GameStatics collection, whose tests xUnit runs one after another.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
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

    /// <summary>
    /// Columns are the request, the debug flag, the platform and the expected "key=value" fields.
    /// The debug case expects ver=0 although the test body sets updateVersion to 4.
    /// </summary>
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
            // An upload is held until a progress download has answered, so the fixture is put into
            // the activated state first; without that no post would go out here.
            default: SyncFixture.Activated(); f.Bridge.SaveLeveStarAndScore(640, "3|2|0|0|0|0", "400|240|0|0|0|0"); break;
        }

        var post = Assert.Single(f.Posts());
        // Comparing whole arrays makes a missing, extra or reordered field fail, not just a wrong
        // value.
        Assert.Equal(expected, post.Form.Select(kv => kv.Key + "=" + kv.Value).ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData(GameData.DefaultServiceHost)]
    [InlineData("ftp://sync.test/")]
    [InlineData("http://sync.test/?to=elsewhere")]
    public void Without_a_usable_server_nothing_is_sent_and_that_is_logged_once(string host)
    {
        using var f = new SyncFixture();
        // Writing ServerHost directly goes round the checks in UseServer, so the three requests
        // themselves have to turn the host down. The built-in default host counts as unusable too.
        GameData.ServerHost = host;

        f.Bridge.UpdateOnlineConfig();
        f.Bridge.RequestGameData();
        f.Bridge.SaveLeveStarAndScore(1, "1", "1");
        f.Settle();

        Assert.Empty(f.Web.Requests);
        Assert.Empty(f.Results);
        // Three calls were refused, yet one log line is expected: the notice is not repeated per
        // request.
        Assert.Single(Log.Captured, l => l.Contains("no server sync", StringComparison.Ordinal));
    }

    [Fact]
    public void No_upload_goes_out_before_the_first_progress_download_has_answered()
    {
        using var f = new SyncFixture();
        // Holding the web's answers leaves the download unanswered while the upload is tried.
        f.Web.Hold = true;
        f.Answer("""{"state":"success","type":2,"iosid":"id-from-reply","score":"0","LevelScoreString":"","LevelStarString":""}""");
        f.Bridge.RequestGameData();
        f.Bridge.SaveLeveStarAndScore(5, "1|0|0|0|0|0", "5|0|0|0|0|0");
        // The one post is the download; the upload attempt added none.
        Assert.Single(f.Posts());
        Assert.True(Log.Contains("progress upload held until the first progress download has answered"));

        f.Web.ReleaseHeld();
        f.Settle();
        // The answer, not the request, opens the way for uploads: it sets activate_bool to 1, and
        // its "iosid" lands in RateAppId.
        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal("id-from-reply", GameData.RateAppId);

        f.Web.Hold = false;
        f.Bridge.SaveLeveStarAndScore(5, "1|0|0|0|0|0", "5|0|0|0|0|0");
        f.Settle();
        Assert.Equal("5|0|0|0|0|0", f.Posts()[^1].Form["lScoreString"]);
        Assert.True(Log.Contains("progress uploaded"));
    }

    // (written address, sync address, picture host)
    [Theory]
    [InlineData("http://sync.test/", "http://sync.test:7538/", "http://sync.test/")]
    [InlineData("http://sync.test", "http://sync.test:7538/", "http://sync.test/")]
    [InlineData("https://sync.test/", "https://sync.test:7538/", "https://sync.test/")]
    [InlineData("http://sync.test:8080/", "http://sync.test:8080/", "http://sync.test:8080/")]
    [InlineData("http://sync.test:80/", "http://sync.test/", "http://sync.test:80/")]
    [InlineData("http://127.0.0.1:41234", "http://127.0.0.1:41234/", "http://127.0.0.1:41234/")]
    [InlineData("http://[::1]:9000/", "http://[::1]:9000/", "http://[::1]:9000/")]
    [InlineData("http://sync.test/orchard", "http://sync.test:7538/orchard/", "http://sync.test/orchard/")]
    [InlineData("http://sync.test:9000/orchard/", "http://sync.test:9000/orchard/", "http://sync.test:9000/orchard/")]
    public void A_server_address_sets_the_sync_and_picture_hosts_keeping_a_written_port(string written, string sync,
        string pictures)
    {
        using var f = new SyncFixture();

        Assert.True(PhoneInterface.UseServer(written, out _));

        Assert.Equal((pictures, pictures), (GameData.ServerHost, GameData.ImageServiceHost));
        Assert.Equal(sync, PhoneInterface.ServerAddress);
        // SyncAddressOf works from the written text and ServerAddress from the stored host; both
        // must agree, or a shown address could differ from the one used.
        Assert.Equal(sync, PhoneInterface.SyncAddressOf(written, out _));
        f.Bridge.UpdateOnlineConfig();
        Assert.Equal(sync, Assert.Single(f.Web.Requests).Url);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sync.test")]
    [InlineData("ftp://sync.test/")]
    [InlineData("http://sync.test/?a=1")]
    [InlineData("http://sync.test/#top")]
    [InlineData("file:///etc/passwd")]
    public void A_refused_server_address_changes_nothing(string written)
    {
        using var f = new SyncFixture();

        Assert.False(PhoneInterface.UseServer(written, out var why));

        Assert.NotEqual("", why);
        // Both hosts must still hold their starting values, so a refusal may not leave one of them
        // half changed.
        Assert.Equal((SyncFixture.Host, GameData.DefaultServiceHost), (GameData.ServerHost, GameData.ImageServiceHost));
    }
}
