/*
 * Opens the level map on a headless stage through PageFlow, advances it by frames and taps, and
 * checks the road, the marker, page flips, counters and the moves asked of the host. Progress
 * lives in the settings store and in static LevelConfig and GameData values, and decides which
 * page opens, what is unlocked and whether the marker walks. It therefore has to be in place
 * before the map is opened: through the PageFlow callbacks, which run before loading, or by a save
 * call afterwards. The small helpers split the road into thumbnails and dots and compare
 * positions.
 */
using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery.Pages;
using OrchardLink.Stage;

using static OrchardLink.Game.Tests.Sound.Clips;

namespace OrchardLink.Game.Tests.Pages;

[Collection("GameStatics")]
public sealed class LevelPageTests
{
    /// <summary>
    /// Entries mixes thumbnails and dots in road order, and OfType keeps that order, so index 0 is
    /// the level StartId. The list is a snapshot: after a flip, ask again instead of reusing it.
    /// </summary>
    private static List<LevelSelectThume> Thumbs(LevelPage page) => page.Entries.OfType<LevelSelectThume>().ToList();

    private static List<SelectPointBase> Dots(LevelPage page) =>
        page.Entries.Where(e => e is not LevelSelectThume).ToList();

    /// <summary>
    /// Single throws when the level is not on the page now shown, so ask only for levels from
    /// StartId to EndId.
    /// </summary>
    private static LevelSelectThume Thumb(LevelPage page, int level) => Thumbs(page).Single(t => t.levelId == level);

    /// <summary>Where the marker stands over a thumbnail.</summary>
    private static Vector3 Over(Component thumb) => thumb.transform.position + new Vector3(0, LevelPage.MarkerLift, 0);

    /// <summary>
    /// Compares the distance over X, Y and Z together, so a wrong depth fails as well.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, was {actual}");

    /// <summary>
    /// Opening through the host disposes the page that was open before, so a second call in a test
    /// ends the use of the first page.
    /// </summary>
    private static LevelPage OpenMap(PageFlow flow)
    {
        // Started before its set-up, as at the end of a slide.
        var page = (LevelPage)flow.Host.Open(3, setUpNow: false);
        // The host runs the pending OnInit in its own Update, so frames must pass before the
        // marker and the flip buttons can be checked.
        flow.Game.Step(2);
        return page;
    }

    [Fact]
    public void A_fresh_game_shows_page_one_with_the_marker_on_level_one_and_the_rest_locked()
    {
        using var flow = new PageFlow();
        var page = OpenMap(flow);

        // MapId counts from 0, while level numbers count from 1.
        Assert.Equal((0, 1, 14), (page.MapId, page.StartId, page.EndId));
        var thumbs = Thumbs(page);
        Assert.Equal(Enumerable.Range(1, 14), thumbs.Select(t => t.levelId));
        Assert.True(thumbs[0].Pressable && thumbs[0].Lit && !thumbs[0].slock!.activeSelf);
        Assert.All(thumbs.Skip(1), t => Assert.True(!t.Pressable && !t.Lit && t.slock!.activeSelf && !t.ScoreBG!.activeSelf));
        // The gaps differ in length: three dots in all 13 gaps, as between levels 1 and 2, would
        // already make 39.
        Assert.Equal(35, Dots(page).Count);
        Assert.All(Dots(page), d => Assert.False(d.Lit));
        // Fresh: no score yet, so neither score nor its backdrop; no stars earned, so the slots stay hidden.
        Assert.False(thumbs[0].ScoreNum!.gameObject.activeSelf || thumbs[0].ScoreBG!.activeSelf || thumbs[0].star1!.gameObject.activeSelf);

        Assert.True(page.YouIcon!.gameObject.activeSelf);
        AssertNear(Over(thumbs[0]), page.YouIcon.transform.position);
        Assert.False(page.flipPrev!.gameObject.activeSelf);
        Assert.True(page.flipNext!.gameObject.activeSelf && page.FlipReady);
        Assert.Empty(page.CurrentPageObject!.GetComponentsInChildren<LevelLock>());

        // The current level bounces every 1.5 seconds; the others stay still.
        var bounceStarts = new List<int>();
        bool bouncing = false;
        // The 1.5 seconds are about 90 frames here, so 300 frames have room for three bounces.
        for (int f = 0; f < 300; f++)
        {
            flow.Game.Step();
            bool now = thumbs[0].transform.localScale.X != 1f;
            // Counts only the frame on which the scale first leaves 1; the later frames of the
            // same bounce find bouncing already true.
            if (now && !bouncing) bounceStarts.Add(f);
            bouncing = now;
            Assert.Equal(Vector3.One, thumbs[1].transform.localScale);
        }
        Assert.Equal(3, bounceStarts.Count);
        // Each bounce waits, at most a step of the marker's light, to start with the light.
        Assert.All(bounceStarts.Zip(bounceStarts.Skip(1), (a, b) => b - a),
            gap => Assert.InRange(gap, 89 - LevelIcon.LightFrames, 91 + LevelIcon.LightFrames));
    }

    [Fact]
    public void Flipping_slides_one_page_per_press_shows_the_padlock_and_brings_the_marker_back()
    {
        using var flow = new PageFlow();
        var page = OpenMap(flow);
        // Drops the sounds made while opening, so the count of two below covers just the two taps.
        flow.Audio.Clear();

        flow.Tap(page.flipNext!);
        Assert.False(page.FlipReady);
        flow.Tap(page.flipNext!); // within the slide: clicks, but no second flip
        Assert.Equal(2, flow.Audio.OneShots.Count(s => s.Clip == F("sfx_button")));
        flow.Game.StepSeconds(LevelPage.FlipTime);

        Assert.Equal((1, 15, 28), (page.MapId, page.StartId, page.EndId));
        Assert.True(page.FlipReady);
        Assert.Equal(Vector3.Zero, page.CurrentPageObject!.transform.position);
        // After the slide the page that left must no longer be found under the level page,
        // otherwise two map sprites would be counted.
        Assert.Single(page.gameObject.GetComponentsInChildren<Sprite>(), s => s.name == "MapPage");
        // The marker belongs to level 1, which is not among levels 15 to 28, so it is hidden here
        // and comes back with page one.
        Assert.False(page.YouIcon!.gameObject.activeSelf);
        Assert.All(Thumbs(page), t => Assert.False(t.Pressable));
        var padlock = Assert.Single(page.CurrentPageObject.GetComponentsInChildren<LevelLock>());
        Assert.Equal(-2f, padlock.transform.position.Z, 3);
        float y0 = padlock.MoveLock!.transform.localPosition.Y;
        flow.Game.StepSeconds(0.5f);
        Assert.NotEqual(y0, padlock.MoveLock.transform.localPosition.Y); // bobbing
        Assert.True(page.flipPrev!.gameObject.activeSelf && page.flipNext!.gameObject.activeSelf);

        flow.Tap(page.flipPrev);
        flow.Game.StepSeconds(LevelPage.FlipTime);
        Assert.Equal(1, page.StartId);
        Assert.True(page.YouIcon.gameObject.activeSelf);
        AssertNear(Over(Thumb(page, 1)), page.YouIcon.transform.position);
    }

    [Fact]
    public void After_a_first_clear_the_marker_walks_to_the_new_level_and_flips_wait_for_it()
    {
        using var flow = new PageFlow();
        // Saving before the map opens leaves before_level at 1 and current_level at 2. That
        // difference is what makes the marker start on the old level and walk to the new one.
        GameData.SaveLeveStarAndScore(1, 2, 1234); // what winning level 1 does
        Assert.Equal((2, 2, 1), (LevelConfig.unlock_level, LevelConfig.current_level, LevelConfig.before_level));
        var page = OpenMap(flow);

        var t1 = Thumb(page, 1);
        var t2 = Thumb(page, 2);
        Assert.True(t2.Pressable && t2.Lit && !t2.slock!.activeSelf);
        // Image index 1 is an earned star and 0 an empty slot, so two stars read 1, 1, 0.
        Assert.Equal([1, 1, 0], new[] { t1.star1!, t1.star2!, t1.star3! }.Select(s => s.CurrentIndex));
        Assert.True(t1.ScoreNum!.gameObject.activeSelf && t1.ScoreBG!.activeSelf);
        Assert.Equal(1234, t1.ScoreNum.currentScore);
        var entries = page.Entries.ToList();
        int i1 = entries.IndexOf(t1), i2 = entries.IndexOf(t2);
        Assert.Equal(4, i2 - i1); // three dots between them, all lit now
        Assert.All(entries.Skip(i1 + 1).Take(3), d => Assert.True(d.Lit));
        Assert.All(entries.Skip(i2 + 1).Where(e => e is not LevelSelectThume), d => Assert.False(d.Lit));

        var marker = page.YouIcon!;
        AssertNear(Over(t1), marker.transform.position);
        Assert.False(page.FlipReady);
        flow.Tap(page.flipNext!);
        // The walk has not begun after 0.9 seconds, yet the map already refuses the flip, so the
        // page cannot change under a marker about to move.
        flow.Game.StepSeconds(0.9f);
        Assert.Equal(1, page.StartId); // refused while the marker waits to walk
        AssertNear(Over(t1), marker.transform.position);
        Assert.True(marker.light!.gameObject.activeSelf);

        // It walks through the three dots: each point of the road is passed.
        var passed = new HashSet<int>();
        // The loop stops at the end of the walk or after 120 frames; if the marker never arrives,
        // the FlipReady check after it fails instead of the test hanging.
        for (int f = 0; f < 120 && !page.FlipReady; f++)
        {
            flow.Game.Step();
            // Records each road point the marker comes within 0.05 of. A marker that jumped
            // straight from level 1 to level 2 would leave the three dots out of the set.
            for (int k = i1; k <= i2; k++)
                if (Vector3.Distance(Over(entries[k]), marker.transform.position) < 0.05f) passed.Add(k);
            // Looks at the light only once the marker has left its start and before it has
            // arrived, since it is lit while standing at either end.
            if (!page.FlipReady && Vector3.Distance(Over(t1), marker.transform.position) > 0.01f)
                Assert.False(marker.light.gameObject.activeSelf); // no light while walking
        }

        Assert.True(page.FlipReady);
        // Five indexes from i1 are level 1, three dots and level 2. The set has no order of its
        // own, so it is sorted before comparing.
        Assert.Equal(Enumerable.Range(i1, 5), passed.Order());
        AssertNear(Over(t2), marker.transform.position);
        Assert.True(marker.light.gameObject.activeSelf);
        // Arriving brings before_level up to the current level; without that the next visit would
        // play the walk again.
        Assert.Equal(2, LevelConfig.before_level);

        flow.Tap(page.flipNext!);
        flow.Game.StepSeconds(LevelPage.FlipTime);
        Assert.Equal(15, page.StartId);

        // The next visit shows the marker standing at level 2.
        var again = OpenMap(flow);
        Assert.True(again.FlipReady);
        AssertNear(Over(Thumb(again, 2)), again.YouIcon!.transform.position);
    }

    [Fact]
    public void Clearing_the_last_level_of_a_page_shows_the_next_page_with_the_marker_standing()
    {
        // The lists hold 20 entries, 13 cleared and 7 zero. Level 14 sits at index 13, the first
        // zero, so it is the next one to clear.
        using var flow = new PageFlow(store: s =>
        {
            s.SetString("levelStarString", string.Join("|", Enumerable.Repeat(3, 13).Concat(Enumerable.Repeat(0, 7))));
            s.SetString("levelScoreString", string.Join("|", Enumerable.Repeat(100, 13).Concat(Enumerable.Repeat(0, 7))));
        });
        GameData.SaveLeveStarAndScore(14, 1, 50);
        Assert.Equal((15, 14), (LevelConfig.current_level, LevelConfig.before_level));
        var page = OpenMap(flow);

        Assert.Equal((1, 15, 28), (page.MapId, page.StartId, page.EndId));
        // Level 14 is on the page before, so there is no road to walk between the two. The marker
        // is put on level 15 at once and flips are allowed straight away.
        Assert.True(page.FlipReady);
        AssertNear(Over(Thumb(page, 15)), page.YouIcon!.transform.position);
        Assert.Empty(page.CurrentPageObject!.GetComponentsInChildren<LevelLock>());
        Assert.True(page.flipPrev!.gameObject.activeSelf);
    }

    [Fact]
    public void Debug_mode_unlocks_everything_and_opens_the_seventh_page_at_level_100()
    {
        // The flag goes in through the before callback because it has to be set when InitGameData
        // runs; setting it after construction would be too late for the loading.
        using var flow = new PageFlow(before: () => GameData.IsDebug = true);
        var page = OpenMap(flow);

        // Do not work out a page's start as MapId × 14 + 1: that gives 85 for MapId 6, while the
        // page starts at 87, so some earlier pages hold more than 14 levels.
        Assert.Equal((6, 87, 100), (page.MapId, page.StartId, page.EndId));
        Assert.IsType<LevelSelectThume>(page.Entries[^1]); // no road after the last level
        Assert.Equal(100, ((LevelSelectThume)page.Entries[^1]).levelId);
        Assert.All(page.Entries, e => Assert.True(e.Lit));
        AssertNear(Over(page.Entries[^1]), page.YouIcon!.transform.position);
        Assert.False(page.flipNext!.gameObject.activeSelf);
        Assert.True(page.flipPrev!.gameObject.activeSelf);
    }

    [Fact]
    public void Clearing_the_last_level_leaves_the_marker_standing_on_it()
    {
        // Only 99 entries are stored, so level 100 has none of its own until the save below.
        using var flow = new PageFlow(store: s =>
        {
            s.SetString("levelStarString", string.Join("|", Enumerable.Repeat(2, 99)));
            s.SetString("levelScoreString", string.Join("|", Enumerable.Repeat(10, 99)));
        });
        OrchardLink.Game.App.GameControl.SetUpLevelTable(); // as the first visit of the map does
        GameData.SaveLeveStarAndScore(100, 3, 10);
        // current_level moves on to 101, for which no thumbnail exists. The map must then show the
        // last page and stand the marker on level 100 rather than look for 101.
        Assert.Equal((101, 100), (LevelConfig.current_level, LevelConfig.before_level));
        var page = OpenMap(flow);

        Assert.Equal((6, 87, 100), (page.MapId, page.StartId, page.EndId));
        Assert.True(page.FlipReady);
        Assert.True(page.YouIcon!.gameObject.activeSelf);
        AssertNear(Over(Thumb(page, 100)), page.YouIcon.transform.position);
    }

    [Fact]
    public void A_thumbnail_pressed_twice_starts_its_level_once()
    {
        using var flow = new PageFlow();
        var page = OpenMap(flow);
        var t1 = Thumb(page, 1);

        // The host records a move to the play page without opening it, so the map stays on screen
        // to receive the further taps.
        flow.Tap(t1);
        flow.Tap(t1);
        flow.Tap(Thumb(page, 2)); // locked: nothing
        // Gives a delayed second start time to show up before the moves are counted.
        flow.Game.StepSeconds(0.5f);

        var move = Assert.Single(flow.Host.Moves);
        Assert.Equal(("Come", 4, 1), (move.Direction, move.Page, move.Para!.GetInt("LevelNum")));
        Assert.Contains(flow.Audio.OneShots, s => s.Clip == F("sfx_button") && s.Volume == 1f);
    }

    [Fact]
    public void The_menu_button_leads_back_once_and_the_counters_show_gems_and_high_score()
    {
        using var flow = new PageFlow(store: s =>
        {
            s.SetInt("GemNum", 37);
            s.SetString("levelScoreString", "100|200|300|0|0|0");
            s.SetString("levelStarString", "1|2|3|0|0|0");
        });
        var page = OpenMap(flow);
        Assert.Equal(37, page.GemNum!.currentScore);
        // The high score is the sum over the levels: 100 + 200 + 300 = 600. Three levels with
        // stars also make level 4 the current one.
        Assert.Equal(600, page.levelHighScore!.currentScore);
        Assert.Equal(4, LevelConfig.current_level);
        Assert.False(page.ShopButtom!.gameObject.activeSelf);

        flow.Tap(page.MenuButton!);
        flow.Tap(page.MenuButton!);
        var back = Assert.Single(flow.Host.Moves);
        Assert.Equal(("Back", 1), (back.Direction, back.Page));
        // The host opens the menu by a posted action, so a few frames are needed before the old
        // page can be checked as gone.
        flow.Game.Step(3);
        Assert.True(page.destroyed && page.YouIcon == null);
        Assert.IsType<MenuPage>(flow.Host.Current);
    }

    [Fact]
    public void The_counters_show_gems_and_high_score_while_the_page_slides_in_before_its_set_up()
    {
        using var flow = new PageFlow(store: s =>
        {
            s.SetInt("GemNum", 37);
            s.SetString("levelScoreString", "100|200|300|0|0|0");
        });
        // The scene controller builds the level table at start; the page is started but not set up, as during the slide.
        GameControl.SetUpLevelTable();
        // Built straight from the template instead of through the host, so no OnInit is queued and
        // the counters must be filled by the page's own start.
        var page = PageTemplates.Level.Instantiate(flow.Host.gameObject);
        flow.Game.Step();

        Assert.Equal((37, 600), (page.GemNum!.currentScore, page.levelHighScore!.currentScore));
        // Places run from the lowest digit up: 37 reads 7, 3 and 600 reads 0, 0, 6.
        Assert.Equal([7, 3], page.GemNum.Places.Take(2).Select(p => p.CurrentNum));
        Assert.Equal([0, 0, 6], page.levelHighScore.Places.Take(3).Select(p => p.CurrentNum));
    }

    [Theory]
    [InlineData(20, 5)]
    [InlineData(10, 0)]
    public void Time_away_after_taking_the_earn_offer_grants_gems_only_past_fifteen_seconds(int awaySeconds, int gained)
    {
        using var flow = new PageFlow(store: s => s.SetInt("GemNum", 4));
        var page = OpenMap(flow);
        page.CloseShopWin("app");
        Assert.True(GameConfig.openEarn);

        flow.Game.Stage.NotifyPause(true);
        flow.Game.Step();
        // Time away is read from the local clock, which the test moves by hand between pause and
        // resume. Stepping frames alone would not stand for the seconds away.
        flow.Clock.Now = flow.Clock.Now.AddSeconds(awaySeconds);
        flow.Game.Stage.NotifyPause(false);
        flow.Game.StepSeconds(2f);

        // The flag is cleared whether or not gems were granted, so one accepted offer cannot pay
        // on a later return.
        Assert.False(GameConfig.openEarn);
        Assert.Equal(4 + gained, GameConfig.GEMNUM);
        // The gain must reach three places: the running value, the settings store and the counter
        // on the page. From 4 gems, 20 seconds away gives 9 in all three and 10 seconds leaves 4.
        Assert.Equal(4 + gained, flow.Game.Services.Settings.GetInt("GemNum", 0));
        Assert.Equal(4 + gained, page.GemNum!.currentScore);
        Assert.Equal(gained > 0, flow.Game.Services.Settings.HasKey("LastEarnTimes"));
    }
}
