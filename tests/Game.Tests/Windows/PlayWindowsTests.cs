/*
 * Checks the windows that open over the play page: level complete, game over, pause, the short
 * notices and the text tip. Most tests open a window through Open on a FakePlayPage, let time pass
 * or tap buttons, and then read the calls the page recorded and the clips the audio heard. Delays
 * are checked in pairs, with nothing reported just before the due time and the call present just
 * after it. Window counts, window ids and GameData are static, so the class shares the GameStatics
 * collection.
 */
using System.Numerics;
using OrchardLink.Game.Art;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Windows;

[Collection("GameStatics")]
public sealed class PlayWindowsTests : IDisposable
{
    private readonly GameTestStage _game;
    private readonly RecordingAudio _audio;
    private readonly FakeHost _host;
    private readonly FakePlayPage _page;

    public PlayWindowsTests()
    {
        _game = new GameTestStage();
        _audio = _game.Services.RecordedAudio!;
        _host = FakeHost.Create();
        _page = FakePlayPage.Create(_game, _host);
        _game.Step();
        // Clears whatever building the page and its first frame played, so the tests hear only
        // their own window.
        _audio.Clear();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Parents the window to the page and sets Game before returning. The tests call init only
    /// afterwards, so a window already knows the page it reports to when it starts.
    /// </summary>
    private T Open<T>(Func<SceneObject, T> make) where T : WindowsBase
    {
        T window = make(_page.gameObject);
        _page.addChild(window, true);
        window.Game = _page;
        return window;
    }

    private LevelCompleteWin OpenComplete(int level, int stars)
    {
        LevelCompleteWin w = Open(LevelCompleteWinTemplate.Default.Instantiate);
        // 70 and 470 are the figures that BounsNum and LScoreNum are later expected to show.
        w.init(level, 70, 470, 470, stars);
        return w;
    }

    /// <summary>The file a clip plays from.</summary>
    private static string F(string clip) => ArtCatalog.Sound(clip)!.File;

    /// <summary>
    /// Listed in the order the stars appear, so the first n entries are the sounds expected for n
    /// stars.
    /// </summary>
    private static readonly string[] StarSounds = [F("sfx_star1"), F("sfx_star2"), F("sfx_star3")];

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void Level_complete_reveals_its_stars_in_order_with_their_sounds_and_only_then_takes_presses(int stars)
    {
        LevelCompleteWin w = OpenComplete(3, stars);
        SceneObject[] slots = [w.star1!, w.star2!, w.star3!];

        // Slide-in, then 0.3 seconds per star.
        float reveal = 0.4f + 0.3f * stars;
        // Stops 0.1 s before the reveal ends, for three stars at 1.2 s of 1.3 s, when presses must
        // still be refused.
        _game.StepSeconds(reveal - 0.1f);
        Assert.False(w.ButtonsEnabled);
        _game.TapOn(w.NextLevel!.gameObject);
        // An accepted press closes the window within 0.6 s, so this wait is long enough to show
        // that the early tap was dropped and not merely postponed.
        _game.StepSeconds(1f - 2 * GameTestStage.FrameSeconds);
        Assert.DoesNotContain("LevelComplete_Out", _page.Calls);

        Assert.True(w.ButtonsEnabled);
        Assert.Equal(StarSounds.Take(stars), _audio.HeardClips);
        Assert.Equal(stars, w.Flashes.Count);
        for (int i = 0; i < stars; i++)
        {
            // Each flash must sit on the slot of its own star, which also proves the order from
            // left slot to right.
            Assert.Equal(slots[i].transform.position.X, w.Flashes[i].transform.position.X, 4);
            Assert.Equal(slots[i].transform.position.Y, w.Flashes[i].transform.position.Y, 4);
            Assert.Equal(Vector3.One, w.Flashes[i].transform.localScale);
        }

        Assert.Equal("COMPLETED!!", PlayTestHelpers.LabelText(w.WinName));
        Assert.Equal(70, w.BounsNum!.currentScore);
        Assert.Equal(470, w.LScoreNum!.currentScore);
    }

    [Fact]
    public void Next_leaves_the_window_while_rank_keeps_it_open()
    {
        LevelCompleteWin w = OpenComplete(3, 3);
        _game.StepSeconds(1.5f);
        _audio.Clear();

        _game.TapOn(w.Rank!.gameObject);
        _game.StepSeconds(1f);
        Assert.DoesNotContain("LevelComplete_Out", _page.Calls);
        Assert.Equal([F("sfx_button")], _audio.HeardClips);

        _game.TapOn(w.NextLevel!.gameObject);
        // The second tap hits a window that is already leaving, so it must add neither a call nor
        // a click. The two clicks heard in the end are those of Rank and the first NextLevel tap.
        _game.TapOn(w.NextLevel.gameObject);
        _game.StepSeconds(0.6f);
        Assert.Equal(1, _page.Count("LevelComplete_Out"));
        Assert.Equal([F("sfx_button"), F("sfx_button")], _audio.HeardClips);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(60, 1)]
    public void Level_complete_offers_a_pop_up_only_after_level_four_and_always_shows_the_promotion(int level, int offers)
    {
        OpenComplete(level, 2);
        _game.StepSeconds(1.5f);
        // The window may make either of the two calls, so only their sum is fixed: 0 at level 4
        // and 1 from level 5.
        Assert.Equal(offers, _page.Count("showTuijianApp") + _page.Count("ShowPopUpRate"));
        Assert.Equal(1, _page.Count("ShowFlowAds"));
    }

    /// <summary>
    /// Levels 6 and 7 are the two sides of the limit: no offer is made at 6 and one is made at 7.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    public void Game_over_shows_the_title_it_is_given_and_play_again_goes_back_to_the_page(int level, int offers)
    {
        GameOverWin w = Open(GameOverWinTemplate.Default.Instantiate);
        w.Init(level, "time out", level);
        Assert.Equal("TIME OUT", PlayTestHelpers.LabelText(w.WinName));
        _game.StepSeconds(0.5f);
        Assert.Equal(offers, _page.Count("showTuijianApp") + _page.Count("ShowPopUpRate"));

        _game.TapOn(w.Again!.gameObject);
        // The page is told between 0.45 s and 0.55 s after the press, once the window has had time
        // to leave.
        _game.StepSeconds(0.45f);
        Assert.DoesNotContain("CloseGameOverHandle:again", _page.Calls);
        _game.StepSeconds(0.1f);
        Assert.Equal(1, _page.Count("CloseGameOverHandle:again"));

        // Disposing the window is what hides the promotion and takes it off the count of open
        // windows; the press alone is not asserted to do so.
        w.Dispose();
        Assert.Equal(1, _page.Count("HideFlowAds"));
        Assert.Equal(0, WindowsBase.GetWinNum());
    }

    [Fact]
    public void No_more_links_notice_makes_the_page_reshuffle_once_after_it_has_shrunk_out_and_goes_away()
    {
        NoMoreLink w = Open(NoMoreLinkTemplate.Default.Instantiate);
        w.init();
        Assert.Equal("NO MORE LINK", PlayTestHelpers.LabelText(w.NoMoreTxt));
        Assert.Equal(1, WindowsBase.GetWinNum());

        // Grows in for 0.4 s, stays 1 s, shrinks out from 0.1 to 0.5 s after that.
        _game.StepSeconds(1.85f);
        Assert.Empty(_page.Calls);
        // The stages add up to 0.4 + 1 + 0.5 = 1.9 s, so the call is absent at 1.85 s and present
        // at 1.95 s.
        _game.StepSeconds(0.1f);
        Assert.Equal(["onDisorder"], _page.Calls);
        _game.Step();
        Assert.True(w.gameObject.destroyed);
        Assert.Equal(0, WindowsBase.GetWinNum());

        // A long further wait shows that the reshuffle is not requested again after the notice has
        // gone.
        _game.StepSeconds(3f);
        Assert.Single(_page.Calls);
    }

    [Fact]
    public void New_record_banner_plays_its_fanfare_once_and_closes_by_itself()
    {
        newRecordWin w = Open(newRecordWinTemplate.Default.Instantiate);
        w.init();
        // No frame has been stepped since init, so the fanfare has to start inside it.
        Assert.Equal([F("sfx_newhigh")], _audio.HeardClips);
        _game.StepSeconds(2.35f);
        Assert.Empty(_page.Calls);
        // Brackets the closing time between 2.35 s and 2.45 s after init.
        _game.StepSeconds(0.1f);
        Assert.Equal(["closeNewRecord"], _page.Calls);
        Assert.Single(_audio.HeardClips);
    }

    [Theory]
    [InlineData("Resume", "ClosePaused:resume")]
    [InlineData("Menu", "ClosePaused:menu")]
    public void Pause_window_reports_resume_or_menu_half_a_second_after_the_press(string button, string call)
    {
        PausedWin w = Open(PausedWinTemplate.Default.Instantiate);
        w.init(12);
        GameButton target = button == "Resume" ? w.Resume! : w.Menu!;

        // Still sliding in: no button works yet.
        _game.StepSeconds(0.2f);
        // This tap must be lost for good: a whole second later the page has still heard nothing.
        _game.TapOn(target.gameObject);
        _game.StepSeconds(1f);
        Assert.DoesNotContain(call, _page.Calls);

        _game.TapOn(target.gameObject);
        // A second press, even on the other button, changes nothing once the window slides out.
        _game.TapOn((button == "Resume" ? w.Menu! : w.Resume!).gameObject);
        _game.StepSeconds(0.4f);
        Assert.DoesNotContain(call, _page.Calls);
        _game.StepSeconds(0.15f);
        // Counts by the common prefix, so a call caused by the second press on the other button
        // would be noticed too.
        Assert.Equal(1, _page.Calls.Count(c => c.StartsWith("ClosePaused")));
        Assert.Contains(call, _page.Calls);
        Assert.Equal(1, _page.Count("ShowFlowAds"));
        Assert.Equal(1, _page.Count("showTuijianApp") + _page.Count("ShowPopUpRate"));
    }

    [Fact]
    public void Pause_window_sound_switch_pressed_twice_leaves_sound_and_cross_as_they_were()
    {
        PausedWin w = Open(PausedWinTemplate.Default.Instantiate);
        w.init(1);
        _game.StepSeconds(1f);
        Assert.False(w.SoundX!.activeSelf);

        _game.TapOn(w.SoundBtn!.gameObject);
        // The cross is the reverse of the sound setting: hidden while sound is on, shown while it
        // is off. Both are checked after each press so that they cannot drift apart.
        Assert.False(GameData.sound);
        Assert.True(w.SoundX.activeSelf);
        _game.TapOn(w.SoundBtn.gameObject);
        Assert.True(GameData.sound);
        Assert.False(w.SoundX.activeSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Pause_window_shows_feedback_and_social_buttons_only_when_the_online_settings_allow(int inAdShow, bool shown)
    {
        // Set before the window is made, so the value is in place when init runs.
        GameData.InAdShow = inAdShow;
        PausedWin w = Open(PausedWinTemplate.Default.Instantiate);
        w.init(1);
        _game.Step();
        Assert.Equal(shown, w.FeedBackBtn!.gameObject.activeSelf);
        Assert.Equal(shown, w.FaceBookBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void Text_tip_stretches_to_its_text_under_the_fixed_tip_id_stays_and_goes()
    {
        TextTip tip = TextTipTemplate.Default.Instantiate(_page.gameObject);
        // The id is given before init, and the tip is expected to be registered under it once init
        // has run.
        tip.Id = WindowsBase.TipWindowId;
        // The end pieces are moved by init, so their starting positions are saved first to measure
        // the shift.
        Vector3 left = tip.leftObj!.transform.localPosition, right = tip.rightObj!.transform.localPosition;
        tip.init("font1", "No need to Reorder", new ParamTable { ["offY"] = -13, ["rowWidth"] = 480, ["fontWidth"] = 17, ["sortLayer"] = "win", ["sortId"] = 21, ["align"] = 2 });

        float w = tip.TextWidth;
        Assert.True(w > 100f);
        // The centre is scaled by a tenth of the text width, and each end moves out by half the
        // width at 100 to the unit, plus 0.125. A width of 200 gives a scale of 20 and a shift of
        // 1.125.
        Assert.Equal(w / 10f, tip.centerObj!.transform.localScale.X, 4);
        Assert.Equal(left.X - w / 200f - 0.125f, tip.leftObj.transform.localPosition.X, 4);
        Assert.Equal(right.X + w / 200f + 0.125f, tip.rightObj.transform.localPosition.X, 4);
        Assert.True(WindowsBase.Contain(WindowsBase.TipWindowId));
        Assert.Equal(20, WindowsBase.Ids.Count);

        // Grows in for 0.4 s, stays 1.3 s, shrinks out over the next 0.5 s.
        _game.StepSeconds(2.1f);
        Assert.False(tip.gameObject.destroyed);
        // The stages add up to 0.4 + 1.3 + 0.5 = 2.2 s, so the tip still exists at 2.1 s and is
        // gone at 2.3 s, with its id released.
        _game.StepSeconds(0.2f);
        Assert.True(tip.gameObject.destroyed);
        Assert.False(WindowsBase.Contain(WindowsBase.TipWindowId));
    }
}
