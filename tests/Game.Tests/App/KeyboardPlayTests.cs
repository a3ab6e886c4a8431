/*
 * Checks that the menu, the map, the board and the windows can be worked by keys: Tab and Enter
 * for buttons, arrows with Space or Enter for tiles, Escape to step back, and a held key to
 * highlight a kind. Every test starts a GameFlow, walks to the page it needs and waits with
 * Settled or StepUntil until a slide or window is done before it sends the next key. The small
 * helpers send strokes to the stage and step frames, and the results are read from KeyboardPlay
 * and from the page. Open brings up one of five windows for the two tests that run over Win.
 */
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.App;

/// <summary>The game played from the keyboard alone, through the stage's key events, as the host hands them on.</summary>
[Collection("GameStatics")]
public sealed class KeyboardPlayTests
{
    private static KeyboardPlay Keys(GameFlow flow) => flow.Control.GetComponent<KeyboardPlay>()!;

    /// <summary>One key stroke: down, a frame, up, a frame.</summary>
    private static void Press(GameFlow flow, string key)
    {
        flow.Stage.KeyDown(key);
        flow.Step();
        flow.Stage.KeyUp(key);
        flow.Step();
    }

    /// <summary>
    /// Shift goes down before Tab and comes up after it, so the whole Tab stroke falls within the
    /// hold.
    /// </summary>
    private static void ShiftTab(GameFlow flow)
    {
        flow.Stage.KeyDown(KeyboardPlay.Shift);
        Press(flow, KeyboardPlay.Tab);
        flow.Stage.KeyUp(KeyboardPlay.Shift);
        flow.Step();
    }

    /// <summary>Tabs until the ring is on <paramref name="target"/>, then presses Enter.</summary>
    private static void TabAndEnter(GameFlow flow, Component target)
    {
        var keys = Keys(flow);
        // Bounded at 40 strokes, so a button that Tab cannot reach ends in the assertion below and
        // not in an endless loop. No stroke is sent if the ring is already there.
        for (int i = 0; i < 40 && keys.Focused != target.gameObject; i++) Press(flow, KeyboardPlay.Tab);
        Assert.Same(target.gameObject, keys.Focused);
        Press(flow, KeyboardPlay.Enter);
    }

    /// <summary>
    /// Walks one cell per stroke, first by row and then by column. The cursor must be showing,
    /// since an arrow pressed while it is hidden only brings it up. The loops have no limit, so the
    /// target must be a cell the cursor can reach, which excludes the outer ring.
    /// </summary>
    private static void CursorTo(GameFlow flow, int row, int col)
    {
        var keys = Keys(flow);
        Assert.True(keys.CursorVisible);
        while (keys.Cursor.Row < row) Press(flow, KeyboardPlay.Down);
        while (keys.Cursor.Row > row) Press(flow, KeyboardPlay.Up);
        while (keys.Cursor.Col < col) Press(flow, KeyboardPlay.Right);
        while (keys.Cursor.Col > col) Press(flow, KeyboardPlay.Left);
        Assert.Equal((row, col), keys.Cursor);
    }

    /// <summary>
    /// The map's entries include other kinds of object, hence OfType. Single throws if the level
    /// has no thumbnail or more than one.
    /// </summary>
    private static LevelSelectThume Thumb(LevelPage map, int level) =>
        map.Entries.OfType<LevelSelectThume>().Single(t => t.levelId == level);

    [Fact]
    public void A_level_is_reached_won_and_left_by_keys_alone()
    {
        using var flow = new GameFlow();
        var keys = Keys(flow);

        TabAndEnter(flow, flow.Current<MenuPage>()!.PlayButton!);
        var map = flow.Settled<LevelPage>();
        TabAndEnter(flow, Thumb(map, 1));
        var play = flow.Settled<MainPage>();
        Assert.Equal(1, play.LevelNum);

        // The cursor is up at once, on the first tile in reading order.
        var model = play.games!.kyodai!;
        Assert.True(keys.CursorVisible);
        // Cursor is (row, column), while GetKind takes the column first.
        var (r0, c0) = keys.Cursor;
        Assert.True(model.GetKind(c0, r0) > 0);
        // All cells before the cursor in reading order must be empty. For a cursor at (2, 3) that
        // is rows 0 and 1 in full, then columns 0 to 2 of row 2.
        for (int r = 0; r <= r0; r++)
            for (int c = 0; c < (r == r0 ? c0 : model.cols); c++)
                Assert.Equal(0, model.GetKind(c, r));

        // Each pass either waits one frame or plays one pair, and the guard counts both, so a
        // level that gets stuck fails after 3000 passes.
        for (int guard = 0; model.totalTile > 0; guard++)
        {
            Assert.True(guard < 3000, "the level did not end");
            Assert.False(play.GameisEnd, "the level ended without a win");
            // While the tiles are being reshuffled, or check() finds nothing to play, there is no
            // pair to ask for, so a frame passes and the board is looked at again.
            if (play.Suffering || !model.check())
            {
                flow.Step();
                continue;
            }
            int[] pair = model.GetHelpArr(false); // rows first, then columns
            CursorTo(flow, pair[0], pair[1]);
            // The first tile is picked with Space and the second with Enter, so both keys are
            // shown to act on the cell under the cursor.
            Press(flow, KeyboardPlay.Space);
            Assert.Same(play.FruitAt(pair[0], pair[1]), play.currentM);
            CursorTo(flow, pair[2], pair[3]);
            Press(flow, KeyboardPlay.Enter);
        }
        Assert.False(keys.CursorVisible); // the level is over: the board takes no more keys
        flow.StepUntil(() => play.LevelCompleteWin_Obj != null, "the level complete window", 1f);
        var win = play.LevelCompleteWin_Obj!;
        Assert.False(keys.CursorVisible); // the window covers the board
        // Winning level 1 opens level 2.
        Assert.Equal(2, LevelConfig.unlock_level);

        // The window is on the page before its buttons work, so the key waits for them.
        flow.StepUntil(() => win.ButtonsEnabled, "the complete window's buttons");
        Press(flow, KeyboardPlay.Escape);
        flow.Settled<LevelPage>();
        Assert.True(play.destroyed);
        Assert.Equal(0, flow.Stage.PointerActivity); // not one pointer event on the way
    }

    [Fact]
    public void A_level_entered_with_the_mouse_shows_no_cursor_until_the_first_arrow()
    {
        using var flow = new GameFlow();
        var keys = Keys(flow);
        flow.Tap(flow.Current<MenuPage>()!.PlayButton!);
        flow.Tap(Thumb(flow.Settled<LevelPage>(), 1));
        var play = flow.Settled<MainPage>();
        // Ten idle frames, so a cursor that came up late would be caught too.
        flow.Step(10);
        Assert.False(keys.CursorVisible);
        // The ring and the cursor are drawn as immediate shapes, so an empty list means that
        // neither is on screen.
        Assert.Empty(flow.Stage.Immediate.Shapes);

        Press(flow, KeyboardPlay.Right); // only brings it up, on the first tile in reading order
        Assert.True(keys.CursorVisible);
        var (r, c) = keys.Cursor;
        Assert.True(play.games!.kyodai!.GetKind(c, r) > 0);
    }

    [Fact]
    public void The_cursor_crosses_empty_cells_stays_inside_the_board_and_hides_for_the_mouse_until_the_next_arrow()
    {
        using var flow = new GameFlow();
        TabAndEnter(flow, flow.Current<MenuPage>()!.PlayButton!);
        TabAndEnter(flow, Thumb(flow.Settled<LevelPage>(), 1));
        var play = flow.Settled<MainPage>();
        var keys = Keys(flow);
        var model = play.games!.kyodai!;

        // Up from the first tile reaches the empty rows above it, and stops short of the always-empty ring.
        for (int i = 0; i < 15; i++) Press(flow, KeyboardPlay.Up);
        // Fifteen strokes are more than the way across, so the later ones push against the edge
        // and must leave the cursor where it is.
        for (int i = 0; i < 15; i++) Press(flow, KeyboardPlay.Left);
        Assert.Equal((1, 1), keys.Cursor);
        for (int i = 0; i < 15; i++) Press(flow, KeyboardPlay.Down);
        for (int i = 0; i < 15; i++) Press(flow, KeyboardPlay.Right);
        // The first and last row and column are closed to the cursor. With 12 rows and 12 columns
        // it stops at (10, 10).
        Assert.Equal((model.rows - 2, model.cols - 2), keys.Cursor);

        // Space on an empty cell inside the board does nothing.
        var empty = Enumerable.Range(1, model.rows - 2).SelectMany(r => Enumerable.Range(1, model.cols - 2).Select(c => (r, c)))
            .First(p => model.GetKind(p.c, p.r) == 0);
        CursorTo(flow, empty.r, empty.c);
        Press(flow, KeyboardPlay.Space);
        Assert.Null(play.currentM);

        // Any place will do: it is the pointer's movement that hides the cursor.
        flow.Stage.PointerMove(new System.Numerics.Vector2(5, 5));
        flow.Step();
        Assert.False(keys.CursorVisible);
        Press(flow, KeyboardPlay.Left); // brings it back where it was, without a step
        Assert.True(keys.CursorVisible);
        Assert.Equal(empty, keys.Cursor);
        Assert.NotEmpty(flow.Stage.Immediate.Shapes);
    }

    [Theory]
    [InlineData("H")]
    [InlineData("R")]
    [InlineData("P")]
    public void The_play_keys_press_the_play_buttons(string key)
    {
        using var flow = new GameFlow();
        TabAndEnter(flow, flow.Current<MenuPage>()!.PlayButton!);
        TabAndEnter(flow, Thumb(flow.Settled<LevelPage>(), 1));
        var play = flow.Settled<MainPage>();
        // Set once the level is running, so that the purse is known exactly and the price of the
        // search or the reshuffle can be checked to the gem.
        GameConfig.GEMNUM = 10;
        Press(flow, key);
        switch (key)
        {
            case "H":
                Assert.True(play.Searching);
                Assert.Equal(10 - GameConfig.Search_UseNum, GameConfig.GEMNUM);
                break;
            case "R":
                Assert.True(play.Suffering);
                Assert.Equal(10 - GameConfig.Frush_UseNum, GameConfig.GEMNUM);
                break;
            default:
                Assert.True(play.isPause);
                Assert.NotNull(play.PausedWin_Obj);
                // P can only resume once the window has come in, and the listener on its Resume
                // button marks that moment.
                flow.StepUntil(() => play.PausedWin_Obj!.Resume!.hasEventListener(Event.EVENT_MOUSE_UP), "the pause window");
                Press(flow, KeyboardPlay.PauseKey); // P again resumes
                flow.StepUntil(() => play.PausedWin_Obj == null, "the pause window to close");
                Assert.False(play.isPause);
                break;
        }
    }

    /// <summary>A window of the game, opened on a page of its own, with the button Enter is tried on.</summary>
    public enum Win { Pause, Complete, GameOver, Shop, PopUp }

    /// <summary>
    /// Opens the window and returns it with the buttons Tab should find and a test for when it
    /// takes input. Callers must wait for Ready before sending keys. The first expected button has
    /// to be one that closes the window, because the Tab test presses it and waits for the window
    /// to go. Shop and PopUp open on the map, the others in level 1.
    /// </summary>
    private static (WindowsBase Window, GameButton[] Expected, Func<bool> Ready) Open(GameFlow flow, Win which)
    {
        // Set before the map and the shop are made, so it already holds while they are built. The
        // shop's Go button is among those expected.
        if (which == Win.Shop) GameData.earn_gem = 1;
        TabAndEnter(flow, flow.Current<MenuPage>()!.PlayButton!);
        var map = flow.Settled<LevelPage>();
        switch (which)
        {
            case Win.Shop:
            {
                map.ShowShopWin();
                var shop = map.GetComponentInChildren<Shop>()!;
                return (shop, [shop.Close!, shop.Go!], () => shop.Close!.hasEventListener(Event.EVENT_MOUSE_UP));
            }
            case Win.PopUp:
            {
                map.ShowThanksPop();
                var pop = map.OpenPopUp!;
                var button = pop.ObjAry.OfType<PopupButtonRow>().Single().ButtonBG!;
                // This window is judged by its size: it is ready when it has grown to full scale,
                // with a little room for rounding.
                return (pop, [button], () => pop.transform.localScale.X >= 0.999f);
            }
        }
        TabAndEnter(flow, Thumb(map, 1));
        var play = flow.Settled<MainPage>();
        switch (which)
        {
            case Win.Pause:
            {
                Press(flow, KeyboardPlay.Escape);
                var w = play.PausedWin_Obj!;
                // Some of these buttons may be missing or switched off. Tab passes over such
                // buttons, so they are dropped from the expected list as well.
                var expected = new[] { w.Resume, w.Menu, w.Rank, w.SoundBtn, w.MusicBtn, w.FeedBackBtn, w.FaceBookBtn }
                    .Where(b => b != null && b.gameObject.activeInHierarchy).Select(b => b!).ToArray();
                return (w, expected, () => w.Resume!.hasEventListener(Event.EVENT_MOUSE_UP));
            }
            case Win.Complete:
            {
                flow.WinLevel(play);
                var w = play.LevelCompleteWin_Obj!;
                return (w, [w.NextLevel!, w.Rank!], () => w.ButtonsEnabled);
            }
            default:
            {
                // Called directly, so the test need not wait for the level's time to run out.
                play.ShowGameOver("time out");
                var w = play.GameOverWin_obj!;
                return (w, new[] { w.Again, w.Rank, w.FeedBack }.Where(b => b!.gameObject.activeInHierarchy).Select(b => b!).ToArray(),
                    () => w.Again!.hasEventListener(Event.EVENT_MOUSE_UP));
            }
        }
    }

    [Theory]
    [InlineData(Win.Pause)]
    [InlineData(Win.Complete)]
    [InlineData(Win.GameOver)]
    [InlineData(Win.Shop)]
    [InlineData(Win.PopUp)]
    public void Tab_walks_a_window_s_buttons_alone_in_reading_order_and_Enter_presses_the_one_with_the_ring(Win which)
    {
        using var flow = new GameFlow();
        var keys = Keys(flow);
        var (window, expected, ready) = Open(flow, which);
        flow.StepUntil(ready, "the window's buttons");

        // Only the window's own buttons: the page below is behind its backdrop.
        var order = keys.Pressables();
        // Both sides are sorted by name, so this compares only which buttons are there; the loop
        // below checks their order.
        Assert.Equal(expected.Select(b => b.gameObject).OrderBy(o => o.name), order.OrderBy(o => o.name));
        for (int i = 1; i < order.Count; i++)
        {
            // World Y grows upwards, so the button with the larger Y comes first. Two buttons
            // whose heights differ by no more than RowTolerance count as one row and go from left
            // to right.
            var a = order[i - 1].transform.position;
            var b = order[i].transform.position;
            Assert.True(a.Y > b.Y + KeyboardPlay.RowTolerance || (MathF.Abs(a.Y - b.Y) <= KeyboardPlay.RowTolerance && a.X < b.X),
                $"{order[i - 1].name} at {a} comes before {order[i].name} at {b}");
        }

        // Forward round the ring and past its end to the start again; Shift+Tab goes back.
        foreach (var o in order.Append(order[0]))
        {
            // The first button is appended to the list, so the last Tab has to wrap from the end
            // to the start.
            Press(flow, KeyboardPlay.Tab);
            Assert.Same(o, keys.Focused);
        }
        // The ring is on the first button now, so one step back must wrap to the last.
        ShiftTab(flow);
        Assert.Same(order[^1], keys.Focused);

        // Enter presses the button as a click would: each of these closes its window.
        TabAndEnter(flow, expected[0]);
        flow.StepUntil(() => window.destroyed, "the window to close");
    }

    /// <summary>A window keyboard play knows nothing of, declaring itself modal with a way back of its own.</summary>
    public sealed class DeclaredWindow : WindowsBase
    {
        /// <summary>
        /// Counts the calls, so the test can tell that a single Escape reached this window exactly
        /// once.
        /// </summary>
        public int Backs;

        public override bool IsModal => true;

        /// <summary>
        /// Returning true reports that the step was taken; the test then expects the page not to
        /// pause as well.
        /// </summary>
        public override bool Back()
        {
            Backs++;
            return true;
        }
    }

    [Fact]
    public void A_window_that_declares_itself_modal_holds_the_board_and_takes_Escape_in_place_of_the_page()
    {
        using var flow = new GameFlow();
        var keys = Keys(flow);
        TabAndEnter(flow, flow.Current<MenuPage>()!.PlayButton!);
        TabAndEnter(flow, Thumb(flow.Settled<LevelPage>(), 1));
        var play = flow.Settled<MainPage>();
        Assert.True(keys.CursorVisible);

        // Created under the page's own object and then given its Game and initialised, all before
        // TopModal is asked for it.
        var w = new WindowTemplate<DeclaredWindow>().Instantiate(play.gameObject);
        w.Game = play;
        w.init(false, "");
        Assert.Same(w, WindowsBase.TopModal(play));
        // No frame is stepped after init, so the board must be held from the moment the window is
        // open.
        Assert.False(keys.CursorVisible); // the board takes no keys under it
        Press(flow, KeyboardPlay.Escape);
        Assert.Equal(1, w.Backs);
        Assert.Null(play.PausedWin_Obj); // the page's own step back (the pause) was not taken

        // Again without a frame: disposing the window must free the board at once.
        w.Dispose();
        Assert.Null(WindowsBase.TopModal(play));
        Assert.True(keys.CursorVisible);
    }

    [Theory]
    [InlineData(Win.Pause)]
    [InlineData(Win.Complete)]
    [InlineData(Win.GameOver)]
    [InlineData(Win.Shop)]
    [InlineData(Win.PopUp)]
    public void Escape_takes_each_window_s_own_way_out(Win which)
    {
        using var flow = new GameFlow();
        var (window, _, ready) = Open(flow, which);
        flow.StepUntil(ready, "the window's buttons");
        // Read while the window is still open, to compare with the page that is current after it
        // has closed.
        var page = window.Game!;
        Press(flow, KeyboardPlay.Escape);
        flow.StepUntil(() => window.destroyed, "the window to close");
        // Closing may start a slide to another page. The extra second lets it finish, so the
        // checks see where the player ends up.
        flow.StepSeconds(1);
        switch (which)
        {
            case Win.Pause: // resumed, still in the level
                Assert.Same(page, flow.Current<MainPage>());
                Assert.False(((MainPage)page).isPause);
                break;
            // Settled is the check here: it has to find the map as the current page.
            case Win.Complete or Win.GameOver: // "Next" and "Again" both lead back to the map
                flow.Settled<LevelPage>();
                break;
            default: // closed, the map stays
                Assert.Same(page, flow.Current<LevelPage>());
                break;
        }
    }

    /// <summary>
    /// The places to press Escape from. PauseWindow goes on from Play with a second press.
    /// </summary>
    public enum Where { Menu, Help, Map, Play, PauseWindow }

    [Theory]
    [InlineData(Where.Menu)]
    [InlineData(Where.Help)]
    [InlineData(Where.Map)]
    [InlineData(Where.Play)]
    [InlineData(Where.PauseWindow)]
    public void Escape_goes_back_one_step_and_does_nothing_on_the_menu(Where where)
    {
        using var flow = new GameFlow();
        var menu = flow.Current<MenuPage>()!;
        switch (where)
        {
            case Where.Menu:
                Press(flow, KeyboardPlay.Escape);
                // A slide takes half a second, so one that was wrongly started would be over by
                // now and another page would be current.
                flow.StepSeconds(1);
                Assert.Same(menu, flow.Current<MenuPage>());
                Assert.Null(flow.Control.LeavingPage);
                return;
            case Where.Help:
                TabAndEnter(flow, menu.HelpButton!);
                flow.Settled<HelpPage>();
                Press(flow, KeyboardPlay.Escape);
                flow.Settled<MenuPage>();
                return;
        }
        TabAndEnter(flow, menu.PlayButton!);
        var map = flow.Settled<LevelPage>();
        if (where == Where.Map)
        {
            Press(flow, KeyboardPlay.Escape);
            flow.Settled<MenuPage>();
            return;
        }
        TabAndEnter(flow, Thumb(map, 1));
        var play = flow.Settled<MainPage>();
        Press(flow, KeyboardPlay.Escape);
        Assert.True(play.isPause);
        Assert.NotNull(play.PausedWin_Obj);
        // For Play the open pause window is the whole result; only PauseWindow goes on to close it
        // again.
        if (where == Where.Play) return;
        flow.StepUntil(() => play.PausedWin_Obj!.Resume!.hasEventListener(Event.EVENT_MOUSE_UP), "the pause window");
        Press(flow, KeyboardPlay.Escape);
        flow.StepUntil(() => play.PausedWin_Obj == null, "the pause window to close");
        Assert.False(play.isPause);
        Assert.Same(play, flow.Current<MainPage>());
    }

    /// <summary>
    /// The two ways to hold the highlight: the right button acts on the tile under the pointer,
    /// Shift on the tile under the cursor.
    /// </summary>
    public enum Trigger { RightButton, ShiftOnCursor }

    [Theory]
    [InlineData(Trigger.RightButton)]
    [InlineData(Trigger.ShiftOnCursor)]
    public void A_held_highlight_lights_one_kind_while_held_and_changes_nothing(Trigger trigger)
    {
        using var flow = new GameFlow();
        TabAndEnter(flow, flow.Current<MenuPage>()!.PlayButton!);
        TabAndEnter(flow, Thumb(flow.Settled<LevelPage>(), 1));
        var play = flow.Settled<MainPage>();
        var keys = Keys(flow);
        var model = play.games!.kyodai!;

        // A tile selected first: the highlight must leave the selection as it is.
        var (r0, c0) = keys.Cursor;
        // Right and then Left brings the cursor back to the tile it started on, which Space then
        // selects. That tile is also the target of both triggers.
        Press(flow, KeyboardPlay.Right);
        Press(flow, KeyboardPlay.Left);
        Press(flow, KeyboardPlay.Space);
        var selected = play.currentM;
        Assert.NotNull(selected);
        Fruit target = play.FruitAt(r0, c0)!;
        // Everything the highlight must not touch, joined into one text to compare before and
        // after. The clock is kept apart, because it may tick meanwhile.
        string Snapshot() => $"{play.score} {GameConfig.GEMNUM} {play.currentM?.name} {play.Searching} {play.isPause} {model.totalTile}";
        string before = Snapshot();
        int clockBefore = play.gameTimer!.getLefTime();

        string held = trigger == Trigger.RightButton ? KeyboardPlay.RightButton : KeyboardPlay.Shift;
        if (trigger == Trigger.RightButton)
        {
            // The pointer has to be over the target, so its world position is turned into screen
            // pixels. This is done for the right button alone, since moving the pointer hides the
            // cursor that Shift needs.
            var px = flow.Stage.Camera.WorldToScreen(new System.Numerics.Vector2(target.transform.position.X, target.transform.position.Y));
            flow.Stage.PointerMove(px);
        }
        flow.Stage.KeyDown(held);
        flow.Step();
        Assert.Equal(target.type, keys.HighlightKind);
        // The board is a list of rows with nulls in its empty cells; OfType drops those and leaves
        // the tiles.
        var expected = play.FruitArrs!.My.OfType<List<object?>>().SelectMany(r => r).OfType<Fruit>().Where(f => f.type == target.type).ToList();
        Assert.Equal(expected.OrderBy(f => f.name), keys.Highlighted.OrderBy(f => f.name));
        // With a single tile of the kind, a highlight that lit only the target would pass as well.
        Assert.True(expected.Count >= 2);
        int shapes = flow.Stage.Immediate.Count;
        Assert.True(shapes > model.totalTile, "every other tile is shaded and the kind is framed");

        flow.Stage.KeyUp(held);
        flow.Step();
        // Kind 0 is the value of an empty cell, so here it means that nothing is highlighted.
        Assert.Equal(0, keys.HighlightKind);
        Assert.Empty(keys.Highlighted);
        Assert.Equal(before, Snapshot());
        Assert.Same(selected, play.currentM);
        Assert.InRange(play.gameTimer.getLefTime(), clockBefore - 1, clockBefore); // two frames: at most one tick, no penalty
    }
}
