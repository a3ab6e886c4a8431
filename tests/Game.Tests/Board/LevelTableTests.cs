/*
 * Checks the 100-level table against hard-coded expectations, both as raw row masks in LevelData
 * and as the boards, group sizes and times that Maps returns. A level is twelve integers, one per
 * row, whose bits mark the tiles. Levels are numbered from 1 but the lists start at 0, hence the
 * level - 1 indexing. A deliberate change to a level's shape or parameters must be repeated in the
 * expected values here.
 */
using System.Numerics;
using OrchardLink.Game.Board;

namespace OrchardLink.Game.Tests.Board;

public class LevelTableTests
{
    // Tiles per level, level 1 first, as listed beside the masks in the level design table.
    private static readonly int[] ExpectedTiles =
    [
        20, 20, 20, 20, 20, 20, 20, 20, 20, 20, 32, 32, 34, 36, 36, 36, 38, 38, 38, 40,
        40, 40, 40, 40, 40, 40, 40, 40, 40, 42, 42, 42, 42, 42, 44, 44, 44, 44, 44, 46,
        46, 46, 46, 48, 48, 48, 48, 48, 50, 52, 52, 52, 52, 52, 52, 52, 52, 52, 52, 52,
        52, 52, 52, 52, 52, 52, 54, 54, 56, 56, 56, 56, 58, 58, 60, 60, 60, 60, 60, 62,
        64, 64, 64, 68, 68, 76, 72, 80, 80, 80, 92, 96, 96, 96, 96, 96, 96, 96, 96, 100,
    ];

    [Fact]
    public void Every_level_has_its_tile_count_and_an_empty_outer_ring()
    {
        // The count is read after init, so a call that appended to an already filled table would
        // show up as more than 100.
        Assert.Equal(100, LevelData.init());
        Assert.Equal(100, LevelData.levels.Count);
        for (int level = 1; level <= 100; level++)
        {
            var masks = ((List<object?>)LevelData.levels[level - 1]!).Select(m => (int)m!).ToArray();
            Assert.Equal(12, masks.Length);
            Assert.True(masks[0] == 0 && masks[11] == 0, $"level {level}: rows 0 and 11 must be empty");
            // 2049 is 2048 + 1, the bits of columns 0 and 11; staying below 4096 keeps a mask
            // within twelve columns.
            Assert.All(masks, m => Assert.True((m & 2049) == 0 && m < 4096, $"level {level}: columns 0 and 11 must be empty"));

            int tiles = masks.Sum(m => BitOperations.PopCount((uint)m));
            Assert.True(ExpectedTiles[level - 1] == tiles, $"level {level}: {tiles} tiles");
            // Tiles are joined two at a time, so an odd count would leave one without a partner.
            Assert.True(tiles % 2 == 0, $"level {level}: odd tile count");
            // The division rounds up: level 100 has 100 tiles in groups of 4, so (100 + 3) / 4 =
            // 25 kinds, exactly the limit.
            Assert.True((tiles + Maps.GetTypeNum(level) - 1) / Maps.GetTypeNum(level) <= 25, $"level {level}: too many kinds");

            // The board built from the masks holds exactly those tiles.
            var board = Maps.getMap(level);
            int onBoard = board.My.Sum(r => ((List<object?>)r!).Count(v => (int)v! == 1));
            Assert.Equal(tiles, onBoard);
        }
    }

    /// <summary>
    /// The ranges cover levels 1 to 100 without gap or overlap; 2, 8 and 9 stand apart because
    /// their groups are of two.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4, 13)]
    [InlineData(2, 2, 2, 13)]
    [InlineData(8, 9, 2, 13)]
    [InlineData(3, 7, 4, 13)]
    [InlineData(10, 10, 4, 13)]
    [InlineData(11, 15, 4, 17)]
    [InlineData(16, 60, 4, 25)]
    [InlineData(61, 70, 4, 38)]
    [InlineData(71, 90, 4, 50)]
    [InlineData(91, 95, 4, 125)]
    [InlineData(96, 100, 4, 120)]
    public void Group_size_and_seconds_follow_the_level_block(int from, int to, int group, int seconds)
    {
        for (int level = from; level <= to; level++)
        {
            Assert.Equal(group, Maps.GetTypeNum(level));
            Assert.Equal(seconds, Maps.GetTime(level));
        }
    }

    [Fact]
    public void The_level_records_are_the_table_the_board_and_the_parameters_read()
    {
        Assert.Equal(Enumerable.Range(1, 100), LevelData.Records.Select(l => l.Number));
        for (int level = 1; level <= 100; level++)
        {
            var record = LevelData.Of(level);
            Assert.Equal(record.Masks, ((List<object?>)LevelData.levels[level - 1]!).Select(m => (int)m!));
            Assert.Equal((record.TypeNum, record.Time), (Maps.GetTypeNum(level), Maps.GetTime(level)));
        }
        // The design's per-level arrays are views of the same records.
        Assert.Equal([4, 2, 4, 4, 4, 4, 4, 2, 2, 4], Maps.typeNumArr);
        // Twenty entries serve five levels each: level 63 falls at index (63 - 1) / 5 = 12, which
        // is 38 seconds.
        Assert.Equal([13, 13, 17, 25, 25, 25, 25, 25, 25, 25, 25, 25, 38, 38, 50, 50, 50, 50, 125, 120], Maps.timeArr);
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelData.Of(101));
    }

    [Fact]
    public void Mask_bits_map_to_columns_most_significant_first()
    {
        // 1026 is 1024 + 2, bits 10 and 1, which land in columns 1 and 10 of twelve.
        Assert.Equal([0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0], Maps.numToArr(1026, 12).Select(v => (int)v!));
        Assert.Equal([1, 0, 1], Maps.numToArr(5, 3).Select(v => (int)v!));

        var level1 = Maps.getMap(1);
        for (int r = 0; r < 12; r++)
            for (int c = 0; c < 12; c++)
                Assert.Equal(r is >= 1 and <= 10 && c is 1 or 10 ? 1 : 0, (int)level1[r, c]!);
    }

    [Fact]
    public void GetMap_returns_a_fresh_board_each_time()
    {
        var a = Maps.getMap(100);
        // Level 100 fills the whole 10 by 10 interior, so this cell held a tile before the write.
        a[5, 5] = 0;
        ((List<object?>)a[1]!).Clear();
        Assert.Equal(1, Maps.getMap(100)[5, 5]);
        // 2046 sets bits 1 to 10, a full inner row; the stored mask must survive edits to a board.
        Assert.Equal(2046, ((List<object?>)LevelData.levels[99]!)[1]);
        Assert.Equal(12, ((List<object?>)Maps.getMap(100)[1]!).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    [InlineData(-1)]
    public void Levels_outside_the_table_are_refused(int level)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Maps.getMap(level));
        Assert.Contains("1 to 100", e.Message);
    }
}
