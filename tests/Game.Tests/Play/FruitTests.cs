/*
 * Exercises the tile component Fruit on a test stage, under a fake play page that records the
 * presses and calls it gets. A test makes a tile through Tile, advances frames, then reads the
 * tile's transform and the page's record. Maps keeps its layout in statics, so it is reset on both
 * sides of each test. The shared collection keeps these tests from running in parallel with others
 * that use the same statics.
 */
using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Play;

[Collection("GameStatics")]
public sealed class FruitTests : IDisposable
{
    private readonly GameTestStage _game;
    private readonly FakePlayPage _page;

    public FruitTests()
    {
        _game = new GameTestStage();
        Maps.ResetStatics();
        _page = FakePlayPage.Create(_game, FakeHost.Create());
    }

    public void Dispose()
    {
        Maps.ResetStatics();
        _game.Dispose();
    }

    /// <summary>
    /// Sets Game before init, so the tile knows its page by the time it is placed. The order here
    /// is column, then row.
    /// </summary>
    private Fruit Tile(int col, int row, int kind)
    {
        Fruit fruit = FruitTemplate.Default.Instantiate(_page.gameObject);
        fruit.Game = _page;
        fruit.init(col, row, kind);
        return fruit;
    }

    /// <summary>
    /// Maps gives cell centres in Flash units, while transform.position is in world units; f.x and
    /// f.y stay in Flash units and are compared with Maps directly.
    /// </summary>
    private static Vector2 CellWorld(int col, int row) =>
        CoordinateSystem.FlashToWorld(new Vector2(Maps.CellX(col), Maps.CellY(row)));

    private static string PictureOf(Fruit f) =>
        f.Picture!.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!.material.mainTexture!.Name;

    [Fact]
    public void Shows_its_kind_at_its_cell_and_swaps_the_picture_only_for_another_kind()
    {
        Fruit f = Tile(3, 5, 7);
        Vector2 cell = CellWorld(3, 5);
        Assert.Equal(cell.X, f.transform.position.X, 4);
        Assert.Equal(cell.Y, f.transform.position.Y, 4);
        Assert.Equal((Maps.CellX(3), Maps.CellY(5)), (f.x, f.y));
        Assert.EndsWith("fruit_07", PictureOf(f));
        Assert.False(f.selectview!.visible);

        SceneObject first = f.Picture!;
        // Assigning the kind it already has must keep the same picture object, which Assert.Same
        // would catch if the setter rebuilt it.
        f.type = 7;
        Assert.Same(first, f.Picture);

        f.type = 12;
        _game.Step();
        Assert.True(first.destroyed);
        Assert.EndsWith("fruit_12", PictureOf(f));
        Assert.NotNull(f.transform.Find("Fruit_12"));
    }

    [Fact]
    public void Press_reports_the_tile_to_the_page_and_select_pulses_with_the_frame_until_unselect()
    {
        Fruit f = Tile(4, 4, 2);
        _game.TapOn(f.gameObject);
        Assert.Equal([f], _page.Pressed);

        f.select();
        Assert.True(f.selectview!.visible);
        var scales = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            _game.Step();
            scales.Add(f.transform.localScale.X);
        }

        // Both limits must be crossed within the 40 sampled frames, so a scale that only grows or
        // only shrinks fails.
        Assert.True(scales.Max() > 1.01f && scales.Min() < 0.95f, "the selected tile pulses");

        f.unselect();
        Assert.False(f.selectview.visible);
        Assert.Equal(1f, f.transform.localScale.X);
        // The scale is back at 1 right after unselect; ten more frames show that the pulse has
        // stopped and does not overwrite it.
        _game.Step(10);
        Assert.Equal(1f, f.transform.localScale.X);
    }

    [Fact]
    public void Vanishing_tile_takes_no_press_shakes_then_fades_out_and_is_destroyed()
    {
        Fruit f = Tile(2, 2, 3);
        f.select();
        f.Remove();
        Assert.False(f.selectview!.visible);

        _game.TapOn(f.gameObject);
        Assert.Empty(_page.Pressed);
        _game.StepSeconds(0.1f);
        // After 0.1 seconds the tile is still fully opaque because the shake comes before the
        // fade; 0.5 seconds later it is gone.
        Assert.Equal(1f, f.alpha);
        Assert.False(f.gameObject.destroyed);

        _game.StepSeconds(0.5f);
        Assert.True(f.gameObject.destroyed);
        Assert.Null(f.Game);
        Assert.Empty(_page.Calls);
    }

    [Fact]
    public void Reshuffle_to_the_same_cell_reports_at_once_without_moving()
    {
        Fruit f = Tile(5, 6, 4);
        f.select();
        // ChangeToPostion takes row first, so (6, 5) is the cell that Tile(5, 6, 4) already
        // occupies. The report arrives inside the call, before a frame has run.
        f.ChangeToPostion(6, 5);
        Assert.Equal(["SufferComplete"], _page.Calls);
        Assert.False(f.isMoving);
        Assert.True(f.selectview!.visible);
        Assert.False(f.isRunAnim);

        _game.StepSeconds(1f);
        Assert.Single(_page.Calls);
        Assert.Equal(CellWorld(5, 6).X, f.transform.position.X, 4);
    }

    [Fact]
    public void Reshuffle_without_a_timer_template_lands_on_the_new_cell_at_once_and_reports_once()
    {
        Fruit f = Tile(1, 1, 9);
        // With no template there is nothing to time a glide with, so the tile must jump and report
        // within the call itself.
        f.TimerLink = null;
        f.ChangeToPostion(8, 10);

        Assert.Equal(["SufferComplete"], _page.Calls);
        Assert.False(f.isMoving);
        Vector2 cell = CellWorld(10, 8);
        Assert.Equal(cell.X, f.transform.position.X, 4);
        Assert.Equal(cell.Y, f.transform.position.Y, 4);
        _game.StepSeconds(1f);
        Assert.Single(_page.Calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Glide_to_a_new_cell_spins_and_swings_then_lands_upright_on_the_cell_and_reports_once(int seed)
    {
        // Each seed gives the glide another set of random draws; the ranges below must hold for
        // all four.
        Device.Current.Random = new SeededRandom(seed);
        Fruit f = Tile(1, 1, 9);
        f.select();
        _game.Step(5);
        f.ChangeToPostion(8, 10); // row 8, column 10
        Assert.True(f.selectview!.visible);
        Assert.False(f.isRunAnim);
        Assert.Equal((10, 8), (f.col, f.row));

        float minRot = 0, maxRot = 0;
        int frames = 0;
        // The 120-frame cap turns a glide that never reports into a failed range check instead of
        // an endless loop. At 60 frames a second, 0.6 seconds is 36 frames and a third more makes
        // 48, which 35 to 50 covers with a little slack.
        while (_page.Count("SufferComplete") == 0 && frames < 120)
        {
            _game.Step();
            frames++;
            minRot = MathF.Min(minRot, f.transform.rotation);
            maxRot = MathF.Max(maxRot, f.transform.rotation);
        }

        // 0.6 seconds plus up to a third of that.
        Assert.InRange(frames, 35, 50);
        // Both extremes start from 0, so a run that turns to one side alone still passes the other
        // check.
        Assert.InRange(minRot, -270f, 0f);
        Assert.InRange(maxRot, 0f, 90f);

        Vector2 cell = CellWorld(10, 8);
        Assert.Equal(cell.X, f.transform.position.X, 4);
        Assert.Equal(cell.Y, f.transform.position.Y, 4);
        // Rotation and scale are compared exactly, so the landing has to set them to their rest
        // values, not merely come close.
        Assert.Equal(0f, f.transform.rotation);
        Assert.Equal(Vector3.One, f.transform.localScale);
        Assert.Equal(Maps.CellX(10), f.x, 3);
        Assert.Equal(Maps.CellY(8), f.y, 3);

        _game.StepSeconds(1f);
        Assert.Equal(1, _page.Count("SufferComplete"));
        Assert.True(f.selectview.visible);
    }
}
