namespace OrchardLink.Game.Board;

/// <summary>
/// The board model of one level: fruit kinds on a grid (0 = empty), the connect-path search, the dead-board check
/// with its remembered hint pair, and the reshuffle. Coordinates are column first (x = column, y = row); the board
/// is stored row first.
/// </summary>
/// <remarks>
/// <see cref="map"/> is the board everyone reads. The model keeps a typed copy of it beside for the path search and
/// the dead-board check, which run after every match; so the cells must be changed only through this class.
/// </remarks>
public class Kyodai
{
    /// <summary>Reshuffles tested before giving up; one more is made and left on the board untested.</summary>
    public const int TestedShuffles = 10;

    /// <summary>The play page, for reference only.</summary>
    public object? Game;

    /// <summary>The highest kind number.</summary>
    public int totalType;

    /// <summary>Tiles still on the board.</summary>
    public int totalTile;

    /// <summary>The model's own board, <c>map[row, col]</c>: 0 for empty, k for a tile of kind k.</summary>
    public Arrays map;

    public int cols;
    public int rows;

    /// <summary>
    /// Element k (1 to <see cref="totalType"/>) is an <see cref="Arrays"/> of points [col, row] of the cells that held
    /// kind k after the last shuffle, in reading order. Removals do not update it; readers skip emptied cells.
    /// </summary>
    public Arrays msArr;

    /// <summary>The pair found by the last dead-board check, -1 when none. The _x fields hold rows, the _y fields columns.</summary>
    public int helpP0_x = -1;
    public int helpP0_y = -1;
    public int helpP1_x = -1;
    public int helpP1_y = -1;

    // Typed copy of map (row first, index = row * cols + col), kept in step by every write of this class.
    private int[] _cells;

    // msArr in typed form: the cells of kind k are _kindCells[_kindStart[k] .. _kindStart[k + 1] - 1].
    private int[] _kindStart = [];
    private int[] _kindCells = [];

    /// <summary>
    /// Deals kinds onto the occupied cells of <paramref name="_map"/> (not changed) in groups of
    /// <paramref name="typeNum"/> tiles in reading order, then reshuffles once.
    /// </summary>
    public Kyodai(object? Game, Arrays _map, int _totalType, int typeNum = 4)
    {
        ArgumentNullException.ThrowIfNull(_map);
        if (typeNum < 1) throw new ArgumentOutOfRangeException(nameof(typeNum), typeNum, "group size must be at least 1");

        this.Game = Game;
        totalType = _totalType;
        totalTile = 0;
        map = _map.Clone();
        (rows, cols) = MeasureBoard(map);
        _cells = new int[rows * cols];

        int g = typeNum;
        int counter = g - 2;
        int kind = 0;
        for (int r = 0; r < rows; r++)
        {
            var line = (List<object?>)map.My[r]!;
            for (int c = 0; c < cols; c++)
            {
                if (ToInt(line[c]) <= 0)
                {
                    line[c] = Cells.Box(0);
                    continue;
                }
                counter++;
                if (counter % g == g - 1) kind++;
                line[c] = Cells.Box(kind);
                _cells[r * cols + c] = kind;
                totalTile++;
            }
        }

        if (kind > totalType)
        {
            BoardLog.Write($"Kyodai: board needs {kind} kinds, more than {totalType}; using {kind}");
            totalType = kind;
        }

        msArr = NewKindLists();
        disorder();
    }

    private Kyodai(object? game, Arrays kinds, int minTotalType)
    {
        Game = game;
        map = kinds.Clone();
        (rows, cols) = MeasureBoard(map);
        _cells = new int[rows * cols];
        int highest = 0;
        for (int r = 0; r < rows; r++)
        {
            var line = (List<object?>)map.My[r]!;
            for (int c = 0; c < cols; c++)
            {
                int v = Math.Max(0, ToInt(line[c]));
                line[c] = Cells.Box(v);
                _cells[r * cols + c] = v;
                if (v > 0) totalTile++;
                highest = Math.Max(highest, v);
            }
        }
        totalType = Math.Max(minTotalType, highest);
        msArr = NewKindLists();
        for (int i = 0; i < _cells.Length; i++)
            if (_cells[i] > 0) ((Arrays)msArr.My[_cells[i]]!).Add(Point(i % cols, i / cols));
        IndexKinds();
    }

    /// <summary>
    /// A model on a board whose kinds are already placed (a saved or prepared board): nothing is dealt or shuffled,
    /// and the position lists are built from the board as it stands. No dead-board check is run.
    /// </summary>
    public static Kyodai FromKinds(object? Game, Arrays kinds, int totalType = 25)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        return new Kyodai(Game, kinds, totalType);
    }

    /// <summary>The kind at column <paramref name="x"/>, row <paramref name="y"/> (0 when empty).</summary>
    public int GetKind(int x, int y) => _cells[Index(x, y)];

    /// <summary>True when the two cells hold the same value.</summary>
    public bool equal(int x1, int y1, int x2, int y2) => _cells[Index(x1, y1)] == _cells[Index(x2, y2)];

    /// <summary>Empties both cells and lowers the tile count by two.</summary>
    /// <remarks>
    /// Only tiles actually taken off are counted, so a stray call on an empty cell (or the same cell twice) cannot
    /// drive the count below the board and end the level early.
    /// </remarks>
    public void remove(int x1, int y1, int x2, int y2)
    {
        int i1 = Index(x1, y1), i2 = Index(x2, y2);
        int taken = (_cells[i1] > 0 ? 1 : 0) + (i2 != i1 && _cells[i2] > 0 ? 1 : 0);
        if (taken < 2) BoardLog.Write($"Kyodai.remove: ({x1}, {y1}) and ({x2}, {y2}) are not two tiles");
        SetCell(i1, 0);
        SetCell(i2, 0);
        totalTile -= taken;
    }

    /// <summary>True when no tiles are left.</summary>
    public bool isEnd() => totalTile <= 0;

    /// <summary>Tiles still on the board.</summary>
    public int GetLeftsTile() => totalTile;

    /// <summary>
    /// The path of at most two turns from tile (x1, y1) to tile (x2, y2): a new list of 2 to 4 points [col, row], from
    /// the first tile to the second, or an empty list when none exists. Kinds are not compared. A cell paired with
    /// itself has no path.
    /// </summary>
    public List<object?> getPoints(int x1, int y1, int x2, int y2)
    {
        int i1 = Index(x1, y1), i2 = Index(x2, y2);
        if (i1 == i2) return [];

        Span<int> raw = stackalloc int[8];
        if (!Search(x1, y1, x2, y2, raw, anyPath: false)) return [];

        var path = new List<object?>(4);
        int lastX = raw[0], lastY = raw[1];
        path.Add(Point(lastX, lastY));
        for (int p = 1; p < 4; p++)
        {
            int px = raw[2 * p], py = raw[2 * p + 1];
            if (px == lastX && py == lastY) continue; // a zero-length segment
            path.Add(Point(px, py));
            lastX = px;
            lastY = py;
        }
        return path;
    }

    /// <summary>
    /// The dead-board check: true when some pair of one kind can be linked, remembering the first found (lowest kind,
    /// earliest listed tile, its nearest linkable partner); false, with the pair at -1, when none can.
    /// </summary>
    public bool check()
    {
        helpP0_x = helpP0_y = helpP1_x = helpP1_y = -1;
        for (int k = 1; k <= totalType && k + 1 < _kindStart.Length; k++)
        {
            int end = _kindStart[k + 1];
            for (int i = _kindStart[k]; i < end - 1; i++)
            {
                int cell = _kindCells[i];
                int x = cell % cols, y = cell / cols;
                if (getHelp(k, x, y, out int c, out int r))
                {
                    helpP0_x = y;
                    helpP0_y = x;
                    helpP1_x = r;
                    helpP1_y = c;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The remembered pair as a new array [row, col, partner row, partner col]; with <paramref name="reset"/> the
    /// pair is forgotten after the copy is taken.
    /// </summary>
    public int[] GetHelpArr(bool reset = false)
    {
        int[] pair = [helpP0_x, helpP0_y, helpP1_x, helpP1_y];
        if (reset) helpP0_x = helpP0_y = helpP1_x = helpP1_y = -1;
        return pair;
    }

    /// <summary>
    /// Reshuffles the kinds among the occupied cells until the board has a linkable pair. True when it has one (or is
    /// empty); false after <see cref="TestedShuffles"/> failed tries, leaving one more, untested shuffle on the board.
    /// </summary>
    public bool disorder()
    {
        int attempts = 0;
        while (true)
        {
            var values = new Arrays();
            for (int i = 0; i < _cells.Length; i++)
                if (_cells[i] > 0) values.Add(Cells.Box(_cells[i]));
            attempts++;
            if (values.Count == 0) return true;

            values.RandomOrder();

            msArr = NewKindLists();
            int next = 0;
            for (int i = 0; i < _cells.Length; i++)
            {
                if (_cells[i] <= 0) continue;
                int kind = (int)values.My[next++]!;
                SetCell(i, kind);
                ((Arrays)msArr.My[kind]!).Add(Point(i % cols, i / cols));
            }
            IndexKinds();

            if (attempts > TestedShuffles) return false;
            if (check()) return true;
        }
    }

    /// <summary>Drops the board, the page and the position lists; the model must not be used afterwards.</summary>
    public void Dispose()
    {
        map = null!;
        Game = null;
        msArr = null!;
    }

    // The nearest partner (straight distance) of the tile of kind `value` at (x, y) that a path reaches; the first
    // listed wins a tie.
    private bool getHelp(int value, int x, int y, out int partnerX, out int partnerY)
    {
        partnerX = partnerY = -1;
        int self = y * cols + x;
        if (_cells[self] == 0) return false;

        Span<int> unused = stackalloc int[8];
        // A tile with no empty cell beside it can only link to a tile right next to it; on a crowded board this
        // settles most candidates without a search.
        bool selfOpen = HasEmptyNeighbour(x, y);
        int best = int.MaxValue;
        int end = _kindStart[value + 1];
        for (int i = _kindStart[value]; i < end; i++)
        {
            int cell = _kindCells[i];
            if (cell == self || _cells[cell] == 0) continue;
            int c = cell % cols, r = cell / cols;
            int distance = Math.Abs(x - c) + Math.Abs(y - r);
            if (distance >= best) continue; // could not replace the kept partner anyway
            if (distance > 1 && (!selfOpen || !HasEmptyNeighbour(c, r) || !Search(x, y, c, r, unused, anyPath: true)))
                continue;
            best = distance;
            partnerX = c;
            partnerY = r;
        }
        return best != int.MaxValue;
    }

    private bool HasEmptyNeighbour(int x, int y)
    {
        var cells = _cells;
        int i = y * cols + x;
        return (x > 0 && cells[i - 1] == 0) || (x < cols - 1 && cells[i + 1] == 0)
            || (y > 0 && cells[i - cols] == 0) || (y < rows - 1 && cells[i + cols] == 0);
    }

    // Tries the four families of paths in their fixed order, on the typed board with both tile cells emptied for the
    // duration. Families A and B put the middle segment in a column f, scanned from x1 leftward, then rightward;
    // C and D put it in a row r, scanned from y1 upward, then downward. Within a family the first open candidate ends
    // the scan; a later family replaces the kept path only when strictly shorter. Writes the four raw corner points
    // (col, row pairs) of the chosen path into `points`. With anyPath, stops at the first open candidate.
    private bool Search(int x1, int y1, int x2, int y2, Span<int> points, bool anyPath)
    {
        var cells = _cells;
        int w = cols;
        int i1 = y1 * w + x1, i2 = y2 * w + x2;
        int k1 = cells[i1], k2 = cells[i2];
        cells[i1] = 0;
        cells[i2] = 0;

        int bestLength = int.MaxValue;

        // Family A: the first leg runs left from the first tile. Moving f one step left adds cell f + 1 to it.
        for (int f = x1; f >= 0; f--)
        {
            if (f < x1 && cells[y1 * w + f + 1] != 0) break;
            if (Clear(f, y1, f, y2) && Clear(f, y2, x2, y2))
            {
                bestLength = Math.Abs(x1 - f) + Math.Abs(y1 - y2) + Math.Abs(f - x2);
                SetPoints(points, x1, y1, f, y1, f, y2, x2, y2);
                break;
            }
        }

        if (!(anyPath && bestLength != int.MaxValue))
        {
            // Family B: the first leg runs right.
            for (int f = x1 + 1; f < w; f++)
            {
                if (cells[y1 * w + f - 1] != 0) break;
                if (Clear(f, y1, f, y2) && Clear(f, y2, x2, y2))
                {
                    int length = Math.Abs(x1 - f) + Math.Abs(y1 - y2) + Math.Abs(f - x2);
                    if (length < bestLength)
                    {
                        bestLength = length;
                        SetPoints(points, x1, y1, f, y1, f, y2, x2, y2);
                    }
                    break;
                }
            }
        }

        if (!(anyPath && bestLength != int.MaxValue))
        {
            // Family C: the first leg runs up.
            for (int r = y1; r >= 0; r--)
            {
                if (r < y1 && cells[(r + 1) * w + x1] != 0) break;
                if (Clear(x1, r, x2, r) && Clear(x2, r, x2, y2))
                {
                    int length = Math.Abs(y1 - r) + Math.Abs(x1 - x2) + Math.Abs(r - y2);
                    if (length < bestLength)
                    {
                        bestLength = length;
                        SetPoints(points, x1, y1, x1, r, x2, r, x2, y2);
                    }
                    break;
                }
            }
        }

        if (!(anyPath && bestLength != int.MaxValue))
        {
            // Family D: the first leg runs down.
            for (int r = y1 + 1; r < rows; r++)
            {
                if (cells[(r - 1) * w + x1] != 0) break;
                if (Clear(x1, r, x2, r) && Clear(x2, r, x2, y2))
                {
                    int length = Math.Abs(y1 - r) + Math.Abs(x1 - x2) + Math.Abs(r - y2);
                    if (length < bestLength)
                    {
                        bestLength = length;
                        SetPoints(points, x1, y1, x1, r, x2, r, x2, y2);
                    }
                    break;
                }
            }
        }

        cells[i1] = k1;
        cells[i2] = k2;
        return bestLength != int.MaxValue;
    }

    // The straight segment from (ax, ay) toward (bx, by) is clear when every cell from the start (inclusive) to the
    // end (exclusive) is empty: vertical when the columns agree, else horizontal along row ay.
    private bool Clear(int ax, int ay, int bx, int by)
    {
        var cells = _cells;
        int w = cols;
        if (ax == bx)
        {
            int step = by > ay ? 1 : -1;
            for (int r = ay; r != by; r += step)
                if (cells[r * w + ax] != 0) return false;
        }
        else
        {
            int step = bx > ax ? 1 : -1;
            int rowBase = ay * w;
            for (int c = ax; c != bx; c += step)
                if (cells[rowBase + c] != 0) return false;
        }
        return true;
    }

    private static void SetPoints(Span<int> p, int ax, int ay, int bx, int by, int cx, int cy, int dx, int dy)
    {
        p[0] = ax; p[1] = ay;
        p[2] = bx; p[3] = by;
        p[4] = cx; p[5] = cy;
        p[6] = dx; p[7] = dy;
    }

    private Arrays NewKindLists()
    {
        var lists = new Arrays(totalType + 1);
        for (int k = 1; k <= totalType; k++) lists.My[k] = new Arrays();
        return lists;
    }

    // Rebuilds the typed position lists from the cells in reading order (the order msArr holds them in).
    private void IndexKinds()
    {
        if (_kindStart.Length != totalType + 2) _kindStart = new int[totalType + 2];
        else Array.Clear(_kindStart);

        int tiles = 0;
        foreach (int v in _cells)
        {
            if (v <= 0) continue;
            _kindStart[v + 1]++;
            tiles++;
        }
        for (int k = 1; k < _kindStart.Length; k++) _kindStart[k] += _kindStart[k - 1];

        if (_kindCells.Length < tiles) _kindCells = new int[tiles];
        Span<int> fill = _kindStart.Length <= 256 ? stackalloc int[_kindStart.Length] : new int[_kindStart.Length];
        _kindStart.CopyTo(fill);
        for (int i = 0; i < _cells.Length; i++)
        {
            int v = _cells[i];
            if (v > 0) _kindCells[fill[v]++] = i;
        }

    }

    private void SetCell(int index, int value)
    {
        _cells[index] = value;
        ((List<object?>)map.My[index / cols]!)[index % cols] = Cells.Box(value);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)cols) throw new ArgumentOutOfRangeException(nameof(x), x, $"column outside 0 .. {cols - 1}");
        if ((uint)y >= (uint)rows) throw new ArgumentOutOfRangeException(nameof(y), y, $"row outside 0 .. {rows - 1}");
        return y * cols + x;
    }

    private static List<object?> Point(int col, int row) => [Cells.Box(col), Cells.Box(row)];

    private static int ToInt(object? v) => v switch
    {
        int i => i,
        null => 0,
        _ => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    private static (int rows, int cols) MeasureBoard(Arrays board)
    {
        if (board.Count == 0 || board.My[0] is not List<object?> first || first.Count == 0)
            throw new ArgumentException("board must have at least one non-empty row", nameof(board));
        foreach (var line in board.My)
            if (line is not List<object?> row || row.Count != first.Count)
                throw new ArgumentException("board rows must all be lists of the same length", nameof(board));
        return (board.Count, first.Count);
    }
}
