using System.Numerics;
using OrchardLink.Game.Art;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Text;

[Collection("GameStatics")]
public sealed class FontsTests : IDisposable
{
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A holder at a design point with a text object whose glyphs are named by their index.</summary>
    private Fonts NewText(float designX = 240, float designY = 400, float glyphWidth = 30)
    {
        var glyphs = Enumerable.Range(0, 41).Select(i => (Template<SpriteRenderer>)new IndexGlyph(i)).ToArray();
        SceneObject obj = _game.Stage.CreateObject("text");
        obj.transform.position = WorldOf(designX, designY);
        Fonts fonts = obj.AddComponent<Fonts>();
        fonts.fontList = glyphs;
        fonts.font2List = glyphs;
        fonts.widthList = Enumerable.Repeat(glyphWidth, 41).ToArray();
        fonts.width2List = Enumerable.Repeat(glyphWidth, 41).ToArray();
        return fonts;
    }

    private static Vector3 WorldOf(float designX, float designY) =>
        new(CoordinateSystem.FlashXToWorldX(designX) / 100f, CoordinateSystem.FlashYToWorldY(designY) / 100f, 0f);

    private static Vector2 DesignOf(SceneObject glyph)
    {
        Vector3 d = CoordinateSystem.WorldVecToFlash(glyph.transform.position);
        return new Vector2(d.X, d.Y);
    }

    private static string RowText(List<FontUO> row) =>
        new(row.Select(u => ArtCatalog.CharacterSet[u.index]).ToArray());

    [Fact]
    public void NoMoreLinkBannerIsOneCentredRowWithBlankSpaces()
    {
        SceneObject anchor = _game.Stage.CreateObject("NoMoreTxt");
        anchor.transform.position = WorldOf(240, 300);
        GameFonts holder = GameFontsTemplate.Default.Instantiate(anchor);
        holder.Init("font2", "No More Link", new ParamTable
        {
            ["offY"] = -10, ["fontWidth"] = 28, ["sortLayer"] = "win", ["sortId"] = 20, ["align"] = Fonts.alignCenter,
        });

        Fonts text = holder.FontObject!;
        Assert.Single(text.Rows);
        List<FontUO> row = text.Rows[0];
        Assert.Equal("NO MORE LINK", RowText(row));
        Assert.Equal(12, text.Glyphs.Count);
        Assert.All(row.Where((_, i) => i is 2 or 7), u => Assert.Equal((40, 10f), (u.index, u.width)));

        float total = row.Sum(u => u.width);
        Assert.Equal(total, text.FontWidth, 3);
        float left = 240 - total / 2;
        float x = left;
        for (int i = 0; i < 12; i++)
        {
            Vector2 at = DesignOf(text.Glyphs[i]);
            Assert.Equal(x + row[i].width / 2, at.X, 2);
            Assert.Equal(300 - 10 + 12.5f, at.Y, 2);
            x += row[i].width;
            SpriteRenderer sr = text.Glyphs[i].GetComponent<SpriteRenderer>()!;
            Assert.Equal(("win", 20), (sr.sortingLayerName, sr.sortingOrder));
        }
    }

    public static TheoryData<string, float, string[]> Breaks => new()
    {
        { "AB@CD", 100, ["AB", "CD"] },
        { "@AB@CD@", 100, ["AB", "CD"] },
        { "AB@@CD", 100, ["AB", "CD"] },
        // Four 30-wide glyphs pass the 100 limit: the fourth stays and the row ends.
        { "ABCDEFG", 100, ["ABCD", "EFG"] },
        // Exactly reaching the limit ends the row too.
        { "ABCDEF", 90, ["ABC", "DEF"] },
        // A break right after an automatic one adds no empty row.
        { "ABCD@EF", 100, ["ABCD", "EF"] },
        { "abcd", 100, ["ABCD"] },
        { "Start", 100, ["STAR", "T"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void RowsBreakAtTheLimitAndAtTheBreakCharacterWithoutEmptyRows(string content, float rowWidth, string[] rows)
    {
        Fonts text = NewText();
        text.Init("font1", content, new ParamTable { ["rowWidth"] = rowWidth, ["align"] = Fonts.alignLeft });

        Assert.Equal(rows, text.Rows.Select(RowText).ToArray());
        Assert.Equal(rows.Sum(r => r.Length), text.Glyphs.Count);
        Assert.Equal(rows.Max(r => r.Length) * 30f, text.maxWidth, 3);
    }

    public static TheoryData<string, float, string[]> WordBreaks => new()
    {
        // The word that crosses the limit moves down whole; the blank before it ends the row.
        { "AB CD EF", 100, ["AB ", "CD ", "EF"] },
        // A blank that reaches the limit ends the row where it stands.
        { "ABC DE", 120, ["ABC ", "DE"] },
        // A word that exactly fills the row stays on it, and the blank after it goes with it.
        { "ABC DE", 90, ["ABC ", "DE"] },
        // A word wider than a whole row still breaks where it reaches the limit.
        { "AB CDEFGH", 100, ["AB ", "CDEF", "GH"] },
        { "ABCDEFG", 100, ["ABCD", "EFG"] },
        // Forced breaks work as before.
        { "AB@CD EF", 100, ["AB", "CD ", "EF"] },
    };

    [Theory]
    [MemberData(nameof(WordBreaks))]
    public void WithWordWrapRowsEndBetweenWords(string content, float rowWidth, string[] rows)
    {
        Fonts text = NewText();
        text.Init("font1", content, new ParamTable
        {
            ["rowWidth"] = rowWidth, ["align"] = Fonts.alignLeft, [Fonts.Fonts_WordWrap] = 1, ["blankWidth"] = 30,
        });

        Assert.Equal(rows, text.Rows.Select(RowText).ToArray());
        Assert.Equal(rows.Sum(r => r.Length), text.Glyphs.Count);
        // The widest row is measured after the moves, not with the word that was sent down.
        Assert.Equal(rows.Max(r => r.Length) * 30f, text.maxWidth, 3);
        // Each row's glyphs start again at the left edge.
        int g = 0;
        foreach (string row in rows)
        {
            Assert.Equal(240 + 15, DesignOf(text.Glyphs[g]).X, 2);
            g += row.Length;
        }
    }

    public static TheoryData<int, float, float> Alignments => new()
    {
        // align, design x of the first glyph's centre, of the last glyph's centre, for "ABC" 30 wide each at x 240.
        { Fonts.alignLeft, 255, 315 },
        { Fonts.alignCenter, 210, 270 },
        { Fonts.alignRight, 165, 225 },
        { 7, 255, 315 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void AlignmentPlacesRowsAroundTheAnchorAndRowsStepDown(int align, float first, float last)
    {
        Fonts text = NewText(240, 100);
        text.Init("font1", "ABC@DE", new ParamTable { ["align"] = align, ["offY"] = 5, ["rowHeight"] = 40 });

        Assert.Equal(first, DesignOf(text.Glyphs[0]).X, 2);
        Assert.Equal(last, DesignOf(text.Glyphs[2]).X, 2);
        Assert.Equal(100 + 5 + 20, DesignOf(text.Glyphs[0]).Y, 2);
        Assert.Equal(100 + 5 + 40 + 20, DesignOf(text.Glyphs[3]).Y, 2);
    }

    [Fact]
    public void UnknownCharacterLogsOnceAndBecomesAScaledBlank()
    {
        Log.ClearCaptured();
        Fonts text = NewText();
        text.Init("font1", "A#B", new ParamTable { ["scale"] = 0.5f, ["blankWidth"] = 12, ["align"] = Fonts.alignLeft });

        Assert.Single(Log.Captured, l => l.Contains("ERROR========== CHAR NO FIND!!!"));
        Assert.Equal([0, 40, 1], text.Rows[0].Select(u => u.index).ToArray());
        Assert.Equal([15f, 6f, 15f], text.Rows[0].Select(u => u.width).ToArray());
        Assert.Equal(36f, text.FontWidth, 3);
        Assert.All(text.Glyphs, g => Assert.Equal(new Vector3(0.5f), g.transform.localScale));
    }

    [Fact]
    public void ZeroWidthEntriesAndUnknownFontNamesFallBackToFontWidth()
    {
        Fonts text = NewText();
        text.widthList[1] = 0;
        text.Init("font1", "AB", new ParamTable { ["fontWidth"] = 17, ["scale"] = 2 });
        Assert.Equal([60f, 34f], text.Rows[0].Select(u => u.width).ToArray());

        Fonts other = NewText();
        other.Init("font9", "AB", new ParamTable { ["fontWidth"] = 17 });
        Assert.Equal([17f, 17f], other.Rows[0].Select(u => u.width).ToArray());
        Assert.Equal(["g0", "g1"], other.Glyphs.Select(g => g.name).ToArray());
    }

    [Fact]
    public void EachHolderInitMakesANewTextAndWidthFollowsTheLast()
    {
        SceneObject anchor = _game.Stage.CreateObject("anchor");
        GameFonts holder = GameFontsTemplate.Default.Instantiate(anchor);
        holder.Init("font2", "Pause", new ParamTable());
        Fonts first = holder.FontObject!;
        holder.Init("font1", "Go", new ParamTable());

        Assert.NotSame(first, holder.FontObject);
        Assert.False(first.gameObject.destroyed);
        Assert.Equal(2, holder.gameObject.GetComponentsInChildren<Fonts>().Length);
        float go = ArtCatalog.Font1Widths[ArtCatalog.CharacterSet.IndexOf('G')] + ArtCatalog.Font1Widths[ArtCatalog.CharacterSet.IndexOf('O')];
        Assert.Equal(go, holder.GetFontWidth(), 3);
    }

    /// <summary>A glyph picture without a texture, named after its index so a test can read the layout.</summary>
    private sealed class IndexGlyph(int index) : Template<SpriteRenderer>
    {
        public override SpriteRenderer Instantiate(SceneObject? parent) =>
            parent!.Stage.CreateObject("g" + index, parent).AddComponent<SpriteRenderer>();
    }
}
