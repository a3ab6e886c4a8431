namespace OrchardLink.Game.Board;

/// <summary>Cell geometry, per-level parameters and the conversion of row masks into boards.</summary>
public static class Maps
{
    /// <summary>Cell width in design units.</summary>
    public static int dw;

    /// <summary>Cell height in design units.</summary>
    public static int dh;

    /// <summary>Design x of column 0.</summary>
    public static int offx;

    /// <summary>Design y of row 0; the play screen moves it to fit the screen height.</summary>
    public static int offy;

    /// <summary>Tiles per kind group for levels 1 to 10 (later levels deal in fours), as the level table has them.</summary>
    public static readonly int[] typeNumArr = LevelData.Records.Take(10).Select(l => l.TypeNum).ToArray();

    /// <summary>Seconds on the level clock, one entry per block of five levels, as the level table has them.</summary>
    public static readonly int[] timeArr = LevelData.Records.Where(l => l.Number % 5 == 1).Select(l => l.Time).ToArray();

    static Maps() => ResetStatics();

    /// <summary>Puts the geometry back to its starting values.</summary>
    public static void ResetStatics()
    {
        dw = 47;
        dh = 47;
        offx = -19;
        offy = 120;
    }

    /// <summary>Design x of the centre of column <paramref name="col"/>.</summary>
    public static int CellX(int col) => offx + col * dw;

    /// <summary>Design y of the centre of row <paramref name="row"/>.</summary>
    public static int CellY(int row) => offy + row * dh;

    /// <summary>Tiles per kind group for level <paramref name="level"/> (1 to 100).</summary>
    public static int GetTypeNum(int level)
    {
        return LevelData.Of(level).TypeNum;
    }

    /// <summary>Seconds on the clock for level <paramref name="level"/> (1 to 100).</summary>
    public static int GetTime(int level)
    {
        return LevelData.Of(level).Time;
    }

    /// <summary>A new board of 0 and 1 values for level <paramref name="stageNum"/> (1 to 100).</summary>
    public static Arrays getMap(int stageNum)
    {
        CheckLevel(stageNum);
        LevelData.init();
        return numsToMap((List<object?>)LevelData.levels[stageNum - 1]!);
    }

    /// <summary>A new two-dimensional board, one row of 12 cells per mask.</summary>
    public static Arrays numsToMap(List<object?> nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        var board = new Arrays();
        foreach (var n in nums) board.Add(numToArr(Convert.ToInt32(n), 12));
        return board;
    }

    /// <summary>A new list of <paramref name="L"/> values 0 or 1, most significant bit first.</summary>
    public static List<object?> numToArr(int num, int L)
    {
        var row = new List<object?>(Math.Max(0, L));
        for (int c = 0; c < L; c++) row.Add(Cells.Box((num >> (L - 1 - c)) & 1));
        return row;
    }

    private static void CheckLevel(int level)
    {
        if (level < 1 || level > LevelData.LevelCount)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"level must be 1 to {LevelData.LevelCount}");
    }
}
