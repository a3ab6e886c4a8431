using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.PlayPage;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

/// <summary>
/// The play page in windows of every shape: the wide arrangement when the window is wider than tall, the portrait
/// page untouched otherwise, and the switch between them in the middle of a level.
/// </summary>
[Collection("GameStatics")]
public class WideArrangementTests
{
    /// <summary>A window resized as the host does it: the stage hears the window, steps, and gets the picture's size.</summary>
    private static void Resize(PlayFixture play, int w, int h)
    {
        StageWorld stage = play.Game.Stage;
        stage.SetWindowSize(w, h);
        Picture(stage, w, h);
        play.Game.Step();
        Picture(stage, w, h);
    }

    /// <summary>The host's picture: the whole window when the page asks for it, else the 480 x 800 letterbox.</summary>
    private static void Picture(StageWorld stage, int w, int h)
    {
        if (stage.Camera.FillWindow)
        {
            stage.SetScreenSize(w, h);
            return;
        }
        bool wider = (long)w * 800 > (long)h * 480;
        int pw = wider ? (int)Math.Round(h * 480.0 / 800) : w, ph = wider ? h : (int)Math.Round(w * 800.0 / 480);
        stage.SetScreenSize(pw, ph);
    }

    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;

        public bool Inside(float w, float h) => Left >= 0 && Top >= 0 && Right <= w && Bottom <= h;

        public Box Union(Box o) => new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));
    }

    /// <summary>Window pixels of a world rectangle given by two corners.</summary>
    private static Box OnScreen(OrthoCamera cam, Vector2 a, Vector2 b)
    {
        Vector2 p = cam.WorldToScreen(a), q = cam.WorldToScreen(b);
        return new Box(Math.Min(p.X, q.X), Math.Min(p.Y, q.Y), Math.Max(p.X, q.X), Math.Max(p.Y, q.Y));
    }

    /// <summary>The board with its empty ring, in window pixels.</summary>
    private static Box BoardBox(PlayFixture play)
    {
        float half = Maps.dw / 2f;
        Vector2 tl = CoordinateSystem.FlashToWorld(new Vector2(Maps.CellX(0) - half, Maps.CellY(0) - half));
        Vector2 br = CoordinateSystem.FlashToWorld(new Vector2(Maps.CellX(11) + half, Maps.CellY(11) + half));
        Vector3 page = play.Page.transform.position;
        var o = new Vector2(page.X, page.Y);
        return OnScreen(play.Game.Camera, tl + o, br + o);
    }

    /// <summary>Everything drawn under <paramref name="widget"/>, in window pixels.</summary>
    private static Box Drawn(OrthoCamera cam, SceneObject widget)
    {
        Box? box = null;
        foreach (SpriteRenderer sr in widget.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!sr.gameObject.activeInHierarchy || sr.worldSize == Vector2.Zero) continue;
            Vector3 s = sr.transform.lossyScale, p = sr.transform.position;
            var half = new Vector2(sr.worldSize.X * Math.Abs(s.X), sr.worldSize.Y * Math.Abs(s.Y)) / 2f;
            Box b = OnScreen(cam, new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
            box = box is { } a ? a.Union(b) : b;
        }
        Assert.True(box.HasValue, widget.name + " draws nothing");
        return box!.Value;
    }

    private static SceneObject Child(MainPage page, string name)
    {
        for (int i = 0; i < page.transform.childCount; i++)
            if (page.transform.GetChild(i).gameObject.name == name) return page.transform.GetChild(i).gameObject;
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>The panel's widgets, each with its name: the clock (with stars), score, purse and the buttons shown.</summary>
    private static List<(string Name, Box Box)> Panel(PlayFixture play)
    {
        MainPage page = play.Page;
        OrthoCamera cam = play.Game.Camera;
        var list = new List<(string, Box)>
        {
            ("clock", Drawn(cam, page.gameTimer!.gameObject)),
            ("score", Drawn(cam, Child(page, "ScorePlate"))),
            ("purse", Drawn(cam, Child(page, "GemPlate"))),
        };
        foreach (var b in new[] { page.PausedButtom!, page.ShopButtom!, page.SearchButtom!, page.FrushButtom! })
            if (b.gameObject.activeInHierarchy) list.Add((b.gameObject.name, Drawn(cam, b.gameObject)));
        return list;
    }

    public static TheoryData<string, int, int, bool, float> Windows => new()
    {
        // shape, window, wide arrangement, least cell size in pixels (0: no goal)
        { "portrait", 480, 800, false, 0f },
        { "portrait full HD", 1080, 1920, false, 0f },
        { "square", 800, 800, false, 0f },
        { "just wider than tall", 801, 800, true, 0f },
        { "4:3", 1024, 768, true, 0f },
        { "16:9", 1280, 720, true, 56f },
        { "16:9 full screen", 1920, 1080, true, 84f },
        { "21:9", 2560, 1080, true, 84f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_arrangement_follows_the_windows_shape_and_the_wide_one_keeps_everything_in_view(string shape, int w, int h,
        bool wide, float leastCell)
    {
        using var play = new PlayFixture(level: 3);
        var tall = (play.Game.Camera.HalfHeight, play.Game.Camera.Aspect, play.Game.Camera.Position);
        Vector3 pauseTall = play.Page.PausedButtom!.transform.localPosition;

        Resize(play, w, h);

        OrthoCamera cam = play.Game.Camera;
        var arrangement = play.Page.GetComponent<WideArrangement>()!;
        Assert.Equal(wide, arrangement.IsWide);
        Assert.Equal(wide, cam.FillWindow);
        if (!wide)
        {
            // The portrait page exactly as it was: the same camera, the same places.
            Assert.Equal(tall, (cam.HalfHeight, cam.Aspect, cam.Position));
            Assert.Equal(pauseTall, play.Page.PausedButtom!.transform.localPosition);
            Assert.True(Child(play.Page, "Background").activeSelf);
            return;
        }

        Box board = BoardBox(play);
        float cell = (board.Bottom - board.Top) / 12f;
        Assert.True(cell >= leastCell, $"{shape}: a cell is {cell:0.0} px, wanted at least {leastCell}");
        Assert.True(board.Inside(w, h), $"{shape}: the board's ring leaves the window: {board}");
        // The board takes the window's height, its margins only (or more, when the window is too narrow for the panel).
        Assert.True(board.Bottom - board.Top >= h * 0.9f || w < h * 1.7f, $"{shape}: the board is {board.Bottom - board.Top} of {h} px high");

        var panel = Panel(play);
        foreach (var (name, box) in panel)
        {
            Assert.True(box.Inside(w, h), $"{shape}: {name} leaves the window: {box}");
            Assert.False(box.Overlaps(board), $"{shape}: {name} overlaps the board");
        }
        for (int i = 0; i < panel.Count; i++)
            for (int j = i + 1; j < panel.Count; j++)
                Assert.False(panel[i].Box.Overlaps(panel[j].Box), $"{shape}: {panel[i].Name} overlaps {panel[j].Name}");
        // Read at a glance: a round button is at least as big as a tile, the clock bar at least four tiles long.
        Assert.True(panel.Single(p => p.Name == "PausedButtom").Box is var pause && pause.Right - pause.Left >= cell);
        Assert.True(panel[0].Box.Right - panel[0].Box.Left >= 4 * cell);

        // The wide background covers the whole window; the portrait one is put away.
        Assert.False(Child(play.Page, "Background").activeSelf);
        Box back = Drawn(cam, Child(play.Page, "WideBackground"));
        Assert.True(back.Left <= 0.5f && back.Top <= 0.5f && back.Right >= w - 0.5f && back.Bottom >= h - 0.5f,
            $"{shape}: the background {back} does not cover {w}x{h}");
        Vector2 size = Child(play.Page, "WideBackground").GetComponent<SpriteRenderer>()!.worldSize;
        Vector3 scale = Child(play.Page, "WideBackground").transform.lossyScale;
        Assert.Equal(size.X / size.Y, size.X * scale.X / (size.Y * scale.Y), 3); // covered, never stretched
    }

    [Fact]
    public void A_press_in_the_wide_arrangement_reaches_the_tile_and_the_button_under_it()
    {
        using var play = new PlayFixture(level: 1);
        Resize(play, 1280, 720);
        int before = play.Model.totalTile;

        Assert.True(play.MatchOnePair());
        Assert.Equal(before - 2, play.Model.totalTile);
        play.Game.StepSeconds(0.5f);

        play.TapObject(play.Page.PausedButtom!);
        Assert.NotNull(play.Page.PausedWin_Obj);
    }

    [Fact]
    public void Keys_the_focus_ring_and_the_held_right_button_play_the_wide_page_as_the_portrait_one()
    {
        using var play = new PlayFixture(level: 1);
        Resize(play, 1920, 1080);
        var keys = play.Control.GetComponent<KeyboardPlay>()!;
        void Press(string key)
        {
            play.Game.Stage.KeyDown(key);
            play.Game.Step();
            play.Game.Stage.KeyUp(key);
            play.Game.Step();
        }

        // The panel's buttons in reading order, left to right along its foot (the shop is off).
        MainPage page = play.Page;
        Assert.Equal([page.PausedButtom!.gameObject, page.SearchButtom!.gameObject, page.FrushButtom!.gameObject], keys.Pressables());

        // The held right button lights the kind under the pointer, wherever the wide camera put the tile.
        int[] pair = play.Model.GetHelpArr(false);
        Fruit tile = page.FruitAt(pair[0], pair[1])!;
        Vector3 at = tile.transform.position;
        play.Game.Stage.PointerMove(play.Game.Camera.WorldToScreen(new Vector2(at.X, at.Y)));
        play.Game.Stage.KeyDown(KeyboardPlay.RightButton);
        play.Game.Step();
        Assert.Equal(tile.type, keys.HighlightKind);
        play.Game.Stage.KeyUp(KeyboardPlay.RightButton);
        play.Game.Step();

        // Arrows and Enter link a pair; Tab and Enter press the pause button.
        Press(KeyboardPlay.Right);
        foreach (int i in new[] { 0, 2 })
        {
            while (keys.Cursor.Row < pair[i]) Press(KeyboardPlay.Down);
            while (keys.Cursor.Row > pair[i]) Press(KeyboardPlay.Up);
            while (keys.Cursor.Col < pair[i + 1]) Press(KeyboardPlay.Right);
            while (keys.Cursor.Col > pair[i + 1]) Press(KeyboardPlay.Left);
            Press(KeyboardPlay.Enter);
        }
        Assert.Equal(18, play.Model.totalTile);
        play.Game.StepSeconds(0.6f);
        for (int i = 0; i < 10 && keys.Focused != page.PausedButtom.gameObject; i++) Press(KeyboardPlay.Tab);
        Assert.Same(page.PausedButtom.gameObject, keys.Focused);
        Press(KeyboardPlay.Enter);
        Assert.NotNull(page.PausedWin_Obj);
    }

    [Fact]
    public void Resizing_across_square_mid_level_keeps_the_board_clock_selection_score_and_open_window()
    {
        using var play = new PlayFixture(level: 2);
        MainPage page = play.Page;
        Assert.True(play.MatchOnePair());
        play.Game.StepSeconds(1.5f);
        int[] pair = play.Model.GetHelpArr(false);
        play.TapCell(pair[0], pair[1]);
        Fruit selected = page.currentM!;
        Assert.NotNull(selected);

        var state = (page.score, play.Model.totalTile, Tiles: Positions(page));
        float clock = page.gameTimer!.timer;

        Resize(play, 1920, 1080);
        Assert.True(page.GetComponent<WideArrangement>()!.IsWide);
        Assert.Equal(state.score, page.score);
        Assert.Equal(state.totalTile, play.Model.totalTile);
        Assert.Equal(state.Tiles, Positions(page));
        Assert.Same(selected, page.currentM);
        Assert.True(selected.selectview!.visible);
        Assert.InRange(page.gameTimer.timer, clock - 0.1f, clock);

        // The selection made in the portrait page completes in the wide one.
        play.TapCell(pair[2], pair[3]);
        Assert.Equal(state.totalTile - 2, play.Model.totalTile);
        Assert.True(page.score > state.score);
        play.Game.StepSeconds(0.6f);

        // A window open across a switch stays open and rests over the board in each arrangement.
        page.PausedHandle();
        play.Game.StepSeconds(1f);
        PausedWin win = page.PausedWin_Obj!;
        float boardCentreY = CoordinateSystem.FlashToWorld(new Vector2(0, (Maps.CellY(0) + Maps.CellY(11)) / 2f)).Y;
        Assert.Equal(boardCentreY, win.transform.position.Y, 3);

        Resize(play, 720, 1280);
        Assert.False(page.GetComponent<WideArrangement>()!.IsWide);
        Assert.Same(win, page.PausedWin_Obj);
        Assert.Equal(ScreenAdaptation.clip_height, win.transform.position.Y, 3);
        Assert.True(page.isPause);

        Resize(play, 2560, 1080);
        Assert.Equal(boardCentreY, win.transform.position.Y, 3);
        float paused = page.gameTimer.timer;
        play.Game.StepSeconds(1f);
        Assert.Equal(paused, page.gameTimer.timer);
        page.ClosePaused("resume");
        Assert.False(page.isPause);
        Assert.Equal(state.totalTile - 2, play.Model.totalTile);
    }

    [Fact]
    public void Leaving_a_wide_play_page_slides_in_the_portrait_arrangement_and_the_next_page_keeps_the_letterbox()
    {
        using var play = new PlayFixture(level: 1);
        Resize(play, 1280, 720);
        Assert.True(play.Game.Camera.FillWindow);

        play.Control.GoToPage(GameControl.LEVEL_INDEX);
        // At once, before the slide's first frame: the page left goes back to portrait and the camera with it.
        Assert.False(play.Game.Camera.FillWindow);
        Assert.Equal(4f, play.Game.Camera.HalfHeight);
        Assert.Equal(0f, play.Game.Camera.Position.X);

        play.Game.StepSeconds(GameControl.SlideTime + 0.2f);
        Assert.False(play.Game.Camera.FillWindow);
        Assert.Null(ScreenAdaptation.Arranged);

        // Back on a level in the same window: wide again once it has slid in.
        play.Control.LevelSelectHandle(1);
        play.Game.StepSeconds(GameControl.SlideTime + 0.2f);
        Assert.True(play.Game.Camera.FillWindow);
        Assert.True(play.Page.GetComponent<WideArrangement>()!.IsWide);
    }

    [Fact]
    public void The_wide_template_keeps_the_ring_and_the_panel_inside_its_view_rectangle()
    {
        var (left, top, right, bottom) = MainPageWideTemplate.BoardRect(MainPage.BoardTop);
        Assert.Equal(12 * Maps.dw, right - left);
        Assert.Equal(12 * Maps.dh, bottom - top);
        // The goals at 1280 x 720 and 1920 x 1080 hold when the view is no taller than the ring plus its margins.
        float viewHeight = bottom - top + 2 * MainPageWideTemplate.Margin;
        Assert.True(720f / viewHeight * Maps.dh >= 56f);
        Assert.True(1080f / viewHeight * Maps.dh >= 84f);
    }

    private static List<(string, Vector3)> Positions(MainPage page) =>
        page.mArea!.gameObject.GetComponentsInChildren<Fruit>().Select(f => (f.gameObject.name, f.transform.position)).ToList();
}
