/*
 * Follows the promotion icon through a real play page, from its loading at start to the press that
 * retires it. Start stores the icon name and app id and sets up the web reply before the page
 * exists, because the icon is loaded during start-up. The tests then open and close the pause
 * window by tapping its buttons and watch whether the icon shows with it. A press leaves a mark in
 * the settings that keeps the icon hidden afterwards.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Dialogs;

/// <summary>The floating promotion icon: loaded once at start, shown and hidden with the play windows, retired by a press.</summary>
[Collection("GameStatics")]
public class FlowAdsTests
{
    private const string AppId = "com.orchard.flow";

    /// <summary>
    /// The web client is given a reply for icon.png only, so another icon name fails to load. The
    /// defaults describe the case where the icon does show.
    /// </summary>
    private static PlayFixture Start(string icon = "icon", int net = 1) => new(level: 1, beforeStart: () =>
    {
        var settings = StageWorld.Current!.Services.Settings;
        settings.SetString("flowtujian_icon", icon);
        settings.SetString("flowtui_appleId", AppId);
        GameData.NetAvailable = net;
        GameData.ImageServiceHost = "http://promo.test/";
        StageWorld.Current.Services.FakeWeb!.Reply("promo.test/" + GameData.image_Path + "icon.png", PopUpTests.IconPng);
    });

    private static FlowAds Icon(PlayFixture play) => (FlowAds)play.Control.FlowAdsObject!;

    /// <summary>
    /// The 0.6 seconds let the window's opening play out before the test looks at the icon.
    /// </summary>
    private static void Pause(PlayFixture play)
    {
        play.TapObject(play.Page.PausedButtom!);
        play.Game.StepSeconds(0.6f);
    }

    private static void Resume(PlayFixture play)
    {
        play.TapObject(play.Page.PausedWin_Obj!.Resume!);
        play.Game.StepSeconds(0.6f);
    }

    /// <summary>
    /// Loading and showing are separate states: loadAds is already true while Showing waits for the
    /// pause window. The three extra seconds show that the pulse repeats rather than ending after
    /// one run.
    /// </summary>
    [Fact]
    public void The_icon_shows_in_its_corner_with_the_pause_window_and_goes_with_it()
    {
        using var play = Start();
        FlowAds ads = Icon(play);
        Assert.True(ads.loadAds);
        Assert.False(ads.Showing);

        Pause(play);
        Assert.True(ads.Showing);
        Assert.Equal("FlowAd", ads.Image!.GetComponent<SpriteRenderer>()!.sortingLayerName);
        var corner = new Vector2(CoordinateSystem.FlashXToWorldX(70) / 100f, CoordinateSystem.FlashYToWorldY(60) / 100f);
        Assert.Equal(corner.X, ads.transform.position.X, 3);
        Assert.Equal(corner.Y, ads.transform.position.Y, 3);

        // The loaded icon breathes for as long as it shows, with its own gentler pulse.
        Assert.True(ads.isLoop);
        Assert.Equal((0.08f, 0.12f), (ads.ScaleBig, ads.ScaleSmall));
        play.Game.StepSeconds(3f);
        Assert.True(ads.isRunAnim);

        Resume(play);
        Assert.False(ads.Showing);
    }

    /// <summary>
    /// The recorded calls are cleared after pausing, so the store call found must come from the
    /// press. The mark is kept under the app id plus "_flowtui", and the second pause shows that
    /// CanShow obeys it.
    /// </summary>
    [Fact]
    public void A_press_opens_the_promoted_app_and_retires_the_icon_for_good()
    {
        using var play = Start();
        FlowAds ads = Icon(play);
        Pause(play);
        var native = play.Game.Services.RecordedNative!;
        native.Clear();
        play.TapObject(ads.ImageButton!);

        Assert.Contains(native.Calls, c => c.Args.Length == 2 && (string)c.Args[0] == "OpenGooglePlay" && (string)c.Args[1] == AppId);
        Assert.False(ads.Showing);
        Assert.Equal(1, play.Game.Services.Settings.GetInt(AppId + "_flowtui", 0));
        Assert.False(ads.CanShow());

        Resume(play);
        Pause(play);
        Assert.False(ads.Showing);
    }

    /// <summary>
    /// Each row breaks one condition of Start's working defaults, and the pause window is opened
    /// because that is when a loaded icon would appear.
    /// </summary>
    [Theory]
    [InlineData("icon", 0)]          // no network: not loaded, never shown
    [InlineData("", 1)]              // no promoted app configured
    [InlineData("no_such_icon", 1)]  // the icon cannot be loaded
    public void Without_a_loadable_icon_on_a_working_network_nothing_shows(string icon, int net)
    {
        using var play = Start(icon, net);
        FlowAds ads = Icon(play);
        Pause(play);
        Assert.False(ads.loadAds);
        Assert.False(ads.Showing);
    }
}
