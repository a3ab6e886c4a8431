/*
 * Checks what the static GameData wrappers do on each platform: on Android they become native
 * bridge commands, on iOS they log or go to the advert controller, and elsewhere or without a
 * bridge they make no native call. The tests run one shared table of wrapper calls against
 * differently prepared fixtures and compare the recorded native and controller calls.
 * IphoneFixture builds on BridgeFixture and then switches the statics to iOS. The remaining tests
 * cover the log format, the iOS score books and the store page.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Scenery;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Online;

[Collection("GameStatics")]
public sealed class WrapperAndIphoneTests
{
    /// <summary>
    /// The order matters, because the Android test compares the commands as a sequence. The
    /// arguments given here come back in the expected commands and log lines.
    /// </summary>
    private static readonly (string Name, Action Call)[] Wrappers =
    [
        ("ShowLeaderBoard", GameData.ShowLeaderBoard),
        ("ShowMoreGame", GameData.ShowMoreGame),
        ("HideAd", GameData.HideAd),
        ("ShowAd", GameData.ShowAd),
        ("ShowInterstitial", GameData.ShowInterstitial),
        ("TostMessage", () => GameData.TostMessage("Hello")),
        ("ShowWindows", () => GameData.ShowWindows("Sign In", "Got 2")),
        ("OpenWebUrl", () => GameData.OpenWebUrl("https://orchard.example/app")),
    ];

    [Fact]
    public void On_Android_the_wrappers_send_the_bridge_commands()
    {
        using var f = new BridgeFixture();
        foreach (var (_, call) in Wrappers) call();

        // Command names can differ from wrapper names: ShowMoreGame sends MoreGame and OpenWebUrl
        // sends OpenGooglePlay. Wrappers without an argument send "orvo", and ShowWindows joins
        // its two parts with a bar.
        Assert.Equal(
        [
            ("ShowLeaderBoard", "orvo"), ("MoreGame", "orvo"), ("HideAds", "orvo"), ("ShowAds", "orvo"),
            ("Interstitial", "orvo"), ("TostMessage", "Hello"), ("ShowWindows", "Sign In|Got 2"),
            ("OpenGooglePlay", "https://orchard.example/app"),
        ], f.Commands());
        Assert.True(Log.Contains("OpenWebUrl==https://orchard.example/app"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void On_another_platform_the_wrappers_do_nothing(int platform)
    {
        using var f = new BridgeFixture();
        // The bridge stays in place, so it is the platform value alone that stops the calls.
        GameData.Platform = platform;

        foreach (var (_, call) in Wrappers) call();

        Assert.Empty(f.Native.Calls);
    }

    [Fact]
    public void Without_a_bridge_the_wrappers_log_and_do_nothing()
    {
        using var f = new BridgeFixture();
        // The platform is left as the fixture set it, so the missing bridge is what each wrapper
        // has to cope with.
        GameData.GameInterface = null;

        foreach (var (name, call) in Wrappers) call();

        Assert.Empty(f.Native.Calls);
        Assert.True(Log.Contains("GameData.ShowWindows: no Android bridge"));
    }

    [Fact]
    public void Out_joins_its_parts_without_spaces()
    {
        using var f = new BridgeFixture();
        // Three parts are joined by "<====" and then by "<=====", one sign longer. A number is
        // written as plain digits, and a single argument is logged unchanged.
        GameData.Out("MainPage", "Init", "ok");
        GameData.Out("MainPage", "Level", 12);
        GameData.Out("plain line");

        Assert.True(Log.Contains("INFO MainPage<====Init<=====ok"));
        Assert.True(Log.Contains("INFO MainPage<====Level<=====12"));
        Assert.True(Log.Contains("INFO plain line"));
    }

    // ---- iOS --------------------------------------------------------------------------------------------------

    private sealed class IphoneFixture : IDisposable
    {
        public readonly BridgeFixture Inner;
        public readonly IphoneInterface Bridge;
        public readonly RecordingControl Control = new();

        public IphoneFixture(bool debug = false)
        {
            // The inner fixture comes first because it sets the statics up for Android; the iOS
            // platform and bridge then replace those values.
            Inner = new BridgeFixture(debug);
            GameData.Platform = GameConfig.IPHONE;
            Bridge = IphoneInterfaceTemplate.Default.Instantiate(null);
            Bridge.Control = Control;
            GameData.GameInterface = Bridge;
            GameData.ProgressUplink = null;
            Bridge.init();
        }

        public void Dispose() => Inner.Dispose();
    }

    /// <summary>
    /// At rate 5 about 100 of the 200 calls should get through. With independent draws the standard
    /// deviation is about 7, so 70 to 130 leaves over four deviations on each side and a chance
    /// failure is very unlikely. Rates 0 and 10 are exact.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 200, 200)]
    [InlineData(5, 70, 130)]
    public void On_iOS_ShowInterstitial_reaches_the_controller_in_InterAd_rate_cases_out_of_ten(int rate, int atLeast, int atMost)
    {
        using var f = new IphoneFixture();
        GameData.InterAd_rate = rate;

        for (var i = 0; i < 200; i++) GameData.ShowInterstitial();

        Assert.InRange(f.Control.Calls.Count, atLeast, atMost);
        Assert.All(f.Control.Calls, c => Assert.Equal("ShowInterstitial", c));
    }

    [Fact]
    public void On_iOS_the_wrappers_make_no_native_call_and_adverts_go_to_the_controller()
    {
        using var f = new IphoneFixture(debug: true);

        foreach (var (name, call) in Wrappers)
            if (name != "ShowInterstitial") call();
        f.Bridge.ShowFeedBack();
        f.Bridge.ShowFaceBook();

        Assert.Empty(f.Inner.Native.Calls);
        Assert.Equal(["HideAd", "ShowAd"], f.Control.Calls);
        foreach (var line in new[] { "ShowMoreGame", "HideAd", "ShowAd", "OpenWebUrl==https://orchard.example/app",
                     "openWebUrl==FeedBackUrl", "openWebUrl==FaceBookUrl" })
            Assert.True(Log.Contains(line), line);
    }

    [Fact]
    public void On_iOS_init_makes_the_leaderboard_companion_and_SubmitScoreAuto_only_keeps_the_books()
    {
        using var f = new IphoneFixture();
        Assert.NotNull(f.Bridge.GameCenterObj);
        Assert.Same(f.Bridge.transform, f.Bridge.GameCenterObj!.transform.parent);
        f.Inner.SetScores(300, 20);

        // Saving leads on to the automatic submission, which on iOS stores the total, 300 + 20 =
        // 320, and sets the flag without a native call.
        GameData.saveHighSore(0, true);

        Assert.Equal(320, GameData.SubmitHighScore![0]);
        Assert.True(GameData.CanSubmitToServer![0]);
        Assert.Empty(f.Inner.Native.Calls);
    }

    [Fact]
    public void On_iOS_SubmitScoreAuto_without_the_companion_keeps_the_flags()
    {
        using var f = new IphoneFixture();
        // Without the companion the submission stops before touching the books, so the stored
        // score stays 0 and the flag false.
        f.Bridge.GameCenterObj = null;
        f.Inner.SetScores(300);

        f.Bridge.SubmitScoreAuto(0);

        Assert.Equal(0, GameData.SubmitHighScore![0]);
        Assert.False(GameData.CanSubmitToServer![0]);
    }

    /// <summary>
    /// The two ids sit on either side of the limit: five characters print nothing, six open the
    /// page.
    /// </summary>
    [Theory]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    public void On_iOS_a_store_page_needs_an_id_longer_than_five_characters(string id, bool printed)
    {
        using var f = new IphoneFixture(debug: true);
        GameData.RateAppId = id;

        f.Bridge.OpenRatePage();

        Assert.Equal(printed, Log.Contains("OpenAppleAppPage===" + id));
    }
}
