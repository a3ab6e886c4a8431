/*
 * Exercises PageInterface's sound, music, feedback and social buttons, and its disposal, on a
 * headless stage. xUnit builds a new instance of the class for each test case, so the constructor
 * hands every case a freshly initialised page and Dispose takes the stage down. The tests call the
 * page's handlers directly, then read the outcome from the recorded audio, the recorded native
 * calls and the static GameData switches.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Sound;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

using static OrchardLink.Game.Tests.Sound.Clips;

namespace OrchardLink.Game.Tests.Pages;

/// <summary>
/// GameData is static, so tests that change it must not run side by side; xUnit runs the classes of
/// one collection one after another.
/// </summary>
[Collection("GameStatics")]
public sealed class PageInterfaceTests : IDisposable
{
    /// <summary>
    /// Navigation does nothing here, but sound and music are the real managers, so their on/off
    /// rules apply to what the tests play.
    /// </summary>
    private sealed class Host : IPageHost
    {
        public SoundManage Sound { get; init; } = null!;
        public MusicManage Music { get; init; } = null!;
        public void GoToPage(int Page_id, ParamTable? Para = null) { }
        public void BackToPage(int Page_id, ParamTable? Para = null) { }
    }

    private readonly GameTestStage _game;
    private readonly RecordingAudio _audio;
    private readonly PageInterface _page;
    private readonly Host _host;

    public PageInterfaceTests()
    {
        _game = new GameTestStage();
        _audio = _game.Services.RecordedAudio!;
        _host = new Host
        {
            Sound = new SoundManageTemplate().Instantiate(null),
            Music = new MusicManageTemplate().Instantiate(null),
        };
        _page = _game.Create<PageInterface>("page");
        _page.OnInit(_host, 1);
        _game.Step();
        // Drops what start-up played, so HeardClips begins empty. The current music must survive
        // this, as the sound test still expects music_main.
        _audio.Clear();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Sound_switch_mutes_effects_only_and_shows_its_cross()
    {
        var cross = _game.CreateObject("SoundX");
        cross.SetActive(false);

        _page.SwitchSound(cross);
        Assert.False(GameData.sound);
        Assert.True(cross.activeSelf);
        Assert.Equal([F("sfx_button")], _audio.HeardClips); // the click comes before the switch
        _host.Sound.PlaySound(GameConfig.LinkUpClip, 1, 0);
        Assert.Single(_audio.HeardClips);
        Assert.Equal(F("music_main"), _audio.Music);

        // This click comes while sound is still off, so it goes unheard: the list below ends with
        // one click and one link sound, not two clicks.
        _page.SwitchSound(cross);
        Assert.True(GameData.sound);
        Assert.False(cross.activeSelf);
        _host.Sound.PlaySound(GameConfig.LinkUpClip, 1, 0);
        Assert.Equal([F("sfx_button"), F("sfx_link")], _audio.HeardClips);
    }

    [Fact]
    public void Music_switch_stops_and_restarts_the_music_and_leaves_effects_alone()
    {
        var cross = _game.CreateObject("MusicX");
        cross.SetActive(false);

        _page.SwitchMusic(cross);
        Assert.False(GameData.music);
        Assert.True(cross.activeSelf);
        Assert.Null(_audio.Music);
        _host.Sound.PlaySound(GameConfig.LinkUpClip, 1, 0);
        Assert.Equal([F("sfx_button"), F("sfx_link")], _audio.HeardClips);

        _page.SwitchMusic(cross);
        Assert.True(GameData.music);
        Assert.False(cross.activeSelf);
        Assert.Equal(F("music_main"), _audio.Music);
        Assert.True(_audio.MusicLoops);
    }

    /// <summary>
    /// Only rows with platform 2 and debug off carry a command; null means that the click must be
    /// the whole effect.
    /// </summary>
    [Theory]
    [InlineData(2, false, true, "FeedBack")]
    [InlineData(2, false, false, "FaceBook")]
    [InlineData(2, true, true, null)]   // debug builds make no native calls
    [InlineData(1, false, true, null)]  // iOS has no native form here
    [InlineData(0, false, false, null)] // an editor run only clicks
    public void Feedback_and_social_buttons_click_quietly_and_reach_the_native_side_on_Android(
        int platform, bool debug, bool feedback, string? command)
    {
        GameData.Platform = platform;
        GameData.IsDebug = debug;
        // The page reaches the native side through the platform's bridge object, as the scene controller sets it up.
        var bridge = AndroidInterfaceTemplate.Default.Instantiate(null);
        GameData.GameInterface = bridge;
        bridge.init();
        var native = _game.Services.RecordedNative!;
        // Cleared after init, so that only calls caused by the button are counted.
        native.Clear();

        if (feedback) _page.FeedBackHandle();
        else _page.FaceBookHandle();

        var click = Assert.Single(_audio.OneShots);
        Assert.Equal((F("sfx_button"), 0.3f), (click.Clip, click.Volume));
        if (command == null)
        {
            Assert.Empty(native.Calls);
            return;
        }
        var call = Assert.Single(native.Calls);
        Assert.Equal(("onEvent", command, "orvo"), (call.Method, call.Arg(0), call.Arg(1)));
    }

    [Fact]
    public void Dispose_drops_the_controller_and_destroys_the_page_with_its_windows()
    {
        // The window hangs under the page's object, so its destroyed flag shows that disposal
        // reaches children too, without a frame being stepped.
        var window = _game.CreateObject("window", _page.gameObject);
        _page.Dispose();
        Assert.Null(_page.Control);
        Assert.True(_page.gameObject.destroyed);
        Assert.True(window.destroyed);
    }
}
