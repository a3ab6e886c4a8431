/*
 * Opens each titled window on a fake play page and compares the visible pixels of its glyphs with
 * the areas meant for text. Open builds the window, lets its animations finish and returns the
 * panel's half sizes; Glyphs picks the letter and digit sprites, and Ink measures each one from
 * its picture's alpha. The layout test builds a ribbon band and a frame box from those sizes, in
 * world units with y pointing up, and requires every glyph to lie inside its own box.
 */
using System.Numerics;
using OrchardLink.Game.Art;
using OrchardLink.Game.Scenery.Dialogs;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Game.Tests.Art;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Windows;

/// <summary>Every text of a titled window lies where it is read: the title on the ribbon, the rest inside the frame.</summary>
[Collection("GameStatics")]
public sealed class WindowLayoutTests : IDisposable
{
    private readonly GameTestStage _game;
    /// <summary>
    /// Serves both as the parent of each window and as its Game, so it has to exist before Open is
    /// called.
    /// </summary>
    private readonly FakePlayPage _page;

    public WindowLayoutTests()
    {
        _game = new GameTestStage();
        _page = FakePlayPage.Create(_game, FakeHost.Create());
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// World y grows upwards, so Top is the larger number. Inside accepts edges that just touch.
    /// </summary>
    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public bool Inside(Box outer) => Left >= outer.Left && Right <= outer.Right && Top <= outer.Top && Bottom >= outer.Bottom;

        public override string ToString() => $"[{Left:0.00}..{Right:0.00}] x [{Bottom:0.00}..{Top:0.00}]";
    }

    /// <summary>The inked part of a sprite in world units (y up), from its picture's alpha.</summary>
    private static Box Ink(SpriteRenderer sr)
    {
        // The last part of the texture's name, after any slash, is the key into the art catalogue.
        PictureEntry entry = ArtCatalog.Picture(sr.material.mainTexture!.Name.Split('/')[^1])!;
        var img = AssetFiles.Image(entry);
        // Starts inside out, so the first pixel with alpha above 64 sets all four bounds.
        int x0 = img.Width, x1 = -1, y0 = img.Height, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (AssetFiles.Alpha(img, x, y) > 64)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        Vector3 p = sr.transform.position, s = sr.transform.lossyScale;
        float px = s.X / Textures.PixelsPerUnit, py = s.Y / Textures.PixelsPerUnit;
        // Offsets count from the picture's centre, which sits at the sprite's position. In a
        // picture 100 wide with ink in columns 10 to 89, the left edge is 10 - 50 = -40 pixels and
        // the right is 89 + 1 - 50 = 40; the 1 takes in the last pixel's full width. Rows count
        // downwards, hence the subtraction for y.
        return new Box(p.X + (x0 - img.Width / 2f) * px, p.Y - (y0 - img.Height / 2f) * py,
            p.X + (x1 + 1 - img.Width / 2f) * px, p.Y - (y1 + 1 - img.Height / 2f) * py);
    }

    /// <summary>
    /// Text is recognised by object name, so a glyph with another prefix would escape the layout
    /// checks. Missing textures are left out because Ink needs a picture to measure.
    /// </summary>
    private static IEnumerable<SpriteRenderer> Glyphs(SceneObject under) =>
        // Counters park their unused digits far off screen; those are not part of the picture.
        under.GetComponentsInChildren<SpriteRenderer>().Where(r => Math.Abs(r.transform.position.Y) < 50f &&
            (r.gameObject.name.StartsWith("font", StringComparison.Ordinal) || r.gameObject.name.StartsWith("britannic", StringComparison.OrdinalIgnoreCase)) && r.material.mainTexture is { IsMissing: false });

    /// <summary>
    /// "time out" and "game over" both reach the default branch of Open, which hands the name on to
    /// the window's Init.
    /// </summary>
    public static TheoryData<string> Windows => new() { "pause", "complete", "time out", "game over", "shop" };

    private (WindowsBase Window, SceneObject? Title, float PanelHalfWidth, float PanelHalfHeight) Open(string which)
    {
        WindowsBase w;
        SceneObject? title;
        float halfW, halfH;
        switch (which)
        {
            case "pause":
                var pause = PausedWinTemplate.Default.Instantiate(_page.gameObject);
                pause.Game = _page;
                pause.init(3);
                (w, title) = (pause, pause.WinName);
                halfH = PausedWinTemplate.Default.PanelHalfHeight();
                // Half widths are given for the unscaled panel, so a template with a PanelScale
                // multiplies its own in.
                halfW = 2.1f * PausedWinTemplate.Default.PanelScale.X;
                break;
            case "complete":
                var done = LevelCompleteWinTemplate.Default.Instantiate(_page.gameObject);
                done.Game = _page;
                done.init(3, 12345, 99999, 99999, 3);
                (w, title) = (done, done.WinName);
                halfH = LevelCompleteWinTemplate.Default.PanelHalfHeight();
                halfW = 2.1f;
                break;
            case "shop":
                var shop = ShopTemplate.Default.Instantiate(_page.gameObject);
                shop.Game = _page;
                shop.init();
                (w, title) = (shop, shop.WinName);
                halfH = ShopTemplate.Default.PanelHalfHeight();
                halfW = 2.0f * ShopTemplate.Default.PanelScale.X;
                break;
            default:
                var over = GameOverWinTemplate.Default.Instantiate(_page.gameObject);
                over.Game = _page;
                over.Init(3, which, 3);
                (w, title) = (over, over.WinName);
                halfH = GameOverWinTemplate.Default.PanelHalfHeight();
                halfW = 2.1f;
                break;
        }
        // Past the slide-in and the stars, so every label is where it stays.
        _game.StepSeconds(2f);
        return (w, title, halfW, halfH);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_title_sits_on_the_ribbon_and_every_other_label_inside_the_frame(string which)
    {
        var (window, title, halfW, halfH) = Open(which);
        Vector3 c = window.transform.position;
        Assert.NotNull(title);

        // The ribbon band: 92 of the picture's pixels tall (46 design units), centred 26 design units below the top.
        float ribbonMid = c.Y + halfH - WindowArt.RibbonFromTop / 100f;
        var titleGlyphs = Glyphs(title!).ToList();
        // Without a glyph the per-glyph check would pass unnoticed, and Max and Min below would
        // throw.
        Assert.NotEmpty(titleGlyphs);
        var inks = titleGlyphs.Select(Ink).ToList();
        // Centres the title as a whole, from its highest to its lowest ink, since single letters
        // may differ in height. The tolerance of 0.04 is 4 design units.
        float inkMid = (inks.Max(b => b.Top) + inks.Min(b => b.Bottom)) / 2f;
        Assert.InRange(inkMid - ribbonMid, -0.04f, 0.04f);
        // Uses 86 percent of the half width, which keeps the title off the ribbon's ends: 2.1
        // gives 1.806 to each side.
        var band = new Box(c.X - halfW * 0.86f, ribbonMid + 0.23f, c.X + halfW * 0.86f, ribbonMid - 0.23f);
        Assert.All(inks, b => Assert.True(b.Inside(band), $"title glyph {b} off the ribbon {band}"));

        // The readable cream: the wooden frame and its inner bevel take 20 to 22 design units from the picture's
        // edge; a label keeps a few units more so it never touches the bevel.
        const float border = 0.28f;
        // Begins at the ribbon's lower edge, so a label that rises into the ribbon counts as a
        // stray. With a half width of 2.1 the sides lie at 1.82 from the centre.
        var frame = new Box(c.X - halfW + border, ribbonMid - 0.23f, c.X + halfW - border, c.Y - halfH + border);
        // The title's glyphs are left out because they belong above this box.
        var strays = Glyphs(window.gameObject).Except(titleGlyphs).Select(Ink).Where(b => !b.Inside(frame)).ToList();
        Assert.True(strays.Count == 0, $"{strays.Count} glyphs outside the frame {frame}: {string.Join(", ", strays)}");
    }

    [Fact]
    public void The_level_complete_window_reads_time_bonus()
    {
        // The layout test would pass with the wrong words in the right place; this one checks the
        // wording.
        var (window, _, _, _) = Open("complete");
        Assert.Contains("TIME BONUS", PlayFixture.TextUnder(window.gameObject));
    }
}
