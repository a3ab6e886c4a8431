/*
 * Checks the LevelConfig road table, which gives each map page a list of road strings, one per
 * level, and its extension to cover a larger number of levels. The table and its counts are
 * static, so the constructor resets and refills them before each test, and Dispose clears them for
 * the next user. Tests of the extension must set total_level before calling SetMapLength, since
 * only the first call takes effect.
 */
using System.Globalization;
using System.Numerics;
using OrchardLink.Game.Pages;

namespace OrchardLink.Game.Tests.Pages;

[Collection("GameStatics")]
public sealed class LevelConfigTests : IDisposable
{
    public LevelConfigTests()
    {
        // The reset must come before init, so that a table extended by an earlier test does not
        // carry over.
        LevelConfig.ResetStatics();
        LevelConfig.init();
    }

    public void Dispose() => LevelConfig.ResetStatics();

    [Theory]
    // layout, entries, road dots, sum of x, sum of y (over every pair of every string, as printed)
    [InlineData(0, 14, 35, 10977.4, 19680.0)]
    [InlineData(1, 14, 37, 13769.8, 21498.46)]
    [InlineData(2, 15, 25, 10827.4, 15615.8)]
    [InlineData(3, 12, 20, 7638.1, 12591.5)]
    [InlineData(4, 14, 25, 9795.6, 15996.0)]
    [InlineData(5, 17, 31, 12744.0, 17141.0)]
    public void Each_layout_holds_its_points_as_drawn(int layout, int entries, int dots, double sumX, double sumY)
    {
        var strings = LevelConfig.map![layout];
        Assert.Equal(entries, strings.Count);
        var points = strings.Select(LevelConfig.ReadRoadPoints).ToList();
        // The first point of a string is the level's thumbnail, so the road dots number one fewer
        // than the points.
        Assert.Equal(dots, points.Sum(p => p.Count - 1));
        // The sums act as a checksum over all coordinates. Each float is widened to double before
        // adding, which keeps rounding within the two decimals compared.
        Assert.Equal(sumX, points.Sum(p => p.Sum(v => (double)v.X)), 2);
        Assert.Equal(sumY, points.Sum(p => p.Sum(v => (double)v.Y)), 2);
        // The last level of a page has no road leaving it.
        Assert.Single(points[^1]);
    }

    [Fact]
    public void A_road_string_is_a_thumbnail_then_its_dots()
    {
        var first = LevelConfig.ReadRoadPoints(LevelConfig.map![0][0]);
        Assert.Equal([new Vector2(101.8f, 157f), new Vector2(143.2f, 143.5f), new Vector2(161.8f, 133.6f), new Vector2(181.2f, 132.5f)], first);
        Assert.Equal([new Vector2(154f, 625f)], LevelConfig.ReadRoadPoints("154|625"));
        // Numbers are taken in pairs, and a pair that cannot be read is left out: "3|x" adds no
        // point.
        Assert.Equal([new Vector2(1f, 2f)], LevelConfig.ReadRoadPoints("1|2|3|x"));
    }

    /// <summary>
    /// The six layouts hold 14 + 14 + 15 + 12 + 14 + 17 = 86 levels. For 87 the first layout is
    /// added again, giving 7 pages and 100 levels. For 250, two rounds cover 172, and the third
    /// passes 250 only with its last page, at 258.
    /// </summary>
    [Theory]
    // total levels, pages after extension, covered count
    [InlineData(0, 6, 86)]
    [InlineData(86, 6, 86)]
    [InlineData(87, 7, 100)]
    [InlineData(100, 7, 100)]
    [InlineData(250, 18, 258)]
    public void SetMapLength_repeats_the_layouts_in_turn(int total, int pages, int covered)
    {
        LevelConfig.total_level = total;
        LevelConfig.SetMapLength();

        Assert.Equal(pages, LevelConfig.map!.Count);
        Assert.Equal(covered, LevelConfig.mapLength);
        Assert.Equal(covered, LevelConfig.GetMapTotalCount());
        for (var k = 6; k < pages; k++)
            Assert.Equal(LevelConfig.map[k % 6], LevelConfig.map[k]);
    }

    [Fact]
    public void SetMapLength_runs_once()
    {
        LevelConfig.total_level = 100;
        LevelConfig.SetMapLength();
        LevelConfig.total_level = 200;
        LevelConfig.SetMapLength();
        // Had the second call taken effect, 200 levels would have needed 14 pages.
        Assert.Equal(7, LevelConfig.map!.Count);
        Assert.Equal(100, LevelConfig.mapLength);
    }

    [Fact]
    public void SetMapLength_without_a_road_table_stops_at_once()
    {
        // Undoes the constructor's init, leaving the map null; SetMapLength must then return
        // without creating one.
        LevelConfig.ResetStatics();
        LevelConfig.total_level = 100;
        LevelConfig.SetMapLength();
        Assert.Equal(0, LevelConfig.mapLength);
        Assert.Null(LevelConfig.map);
    }

    [Fact]
    public void getMapInfo_answers_first_and_last_level_of_each_page()
    {
        LevelConfig.total_level = 100;
        LevelConfig.SetMapLength();
        // Levels count from 1 and pages from 0. Each first level is one more than the last level
        // of the page before.
        int[] firsts = [1, 15, 29, 44, 56, 70, 87];
        int[] lasts = [14, 28, 43, 55, 69, 86, 100];
        for (var page = 0; page < 7; page++)
        {
            var expected = string.Create(CultureInfo.InvariantCulture, $"{page}|{firsts[page]}|{lasts[page]}");
            Assert.Equal(expected, LevelConfig.getMapInfo(firsts[page]));
            Assert.Equal(expected, LevelConfig.getMapInfo(lasts[page]));
        }
        Assert.Equal("1|15|28", LevelConfig.getMapInfo(20));
        // A level beyond the extended map gives page 0 together with the bounds of the last page.
        Assert.Equal("0|87|100", LevelConfig.getMapInfo(101));
    }
}
