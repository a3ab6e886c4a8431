using BenchmarkDotNet.Attributes;
using OrchardLink.Game.Board;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>The board rules on the fullest level: path search, the dead-board check after a match, the reshuffle.</summary>
[MemoryDiagnoser]
public class BoardBench
{
    private Arrays _level100 = null!;
    private Kyodai _dealt = null!;
    private Kyodai _shuffled = null!;
    private Kyodai _dead = null!;
    private Kyodai _nearlyDead = null!;

    [GlobalSetup]
    public void Setup()
    {
        Device.Current = new Device { BoardRandom = new SeededRandom(100) };
        _level100 = Maps.getMap(100);
        _dealt = new Kyodai(null, _level100, 25, 4);
        _shuffled = new Kyodai(null, _level100, 25, 4);

        // A full board on which no pair links: neighbours always differ and each side of the block shows every
        // kind at most once, so only the ring could join two tiles and it never joins two of one kind.
        var dead = new Arrays(12, 12, 0);
        for (int r = 1; r <= 10; r++)
            for (int c = 1; c <= 10; c++)
                dead[r, c] = (7 * r + 3 * c) % 25 + 1;
        _dead = Kyodai.FromKinds(null, dead);
        if (_dead.check()) throw new InvalidOperationException("the dead board links");

        // The same board with one tile taken out, chosen so that the only pair it opens is of the highest kind
        // possible: the check then scans almost every tile before it succeeds.
        int bestKind = 0;
        for (int r = 1; r <= 10; r++)
            for (int c = 1; c <= 10; c++)
            {
                var board = dead.Clone();
                board[r, c] = 0;
                var model = Kyodai.FromKinds(null, board);
                if (!model.check()) continue;
                int kind = model.GetKind(model.helpP0_y, model.helpP0_x);
                if (kind > bestKind)
                {
                    bestKind = kind;
                    _nearlyDead = model;
                }
            }
        if (_nearlyDead is null) throw new InvalidOperationException("no nearly dead board found");
    }

    /// <summary>Corner tiles of a full row: blocked in every family but the climb to row 0.</summary>
    [Benchmark]
    public int GetPoints_FullBoard_AroundTheRing() => _dealt.getPoints(1, 1, 10, 1).Count;

    /// <summary>
    /// Two buried tiles: every family is cut short. A refusal hands back a fresh empty list (32 B; the caller owns
    /// what it gets, so refusals cannot share one). Where the JIT inlines the call and sees only its count used, it
    /// keeps that list on the stack and the run reports 0 B; both figures are right for their run.
    /// </summary>
    [Benchmark]
    public int GetPoints_FullBoard_Refused() => _dealt.getPoints(3, 3, 7, 6).Count;

    [Benchmark]
    public bool Check_AfterDealing() => _dealt.check();

    [Benchmark]
    public bool Check_NearlyDead() => _nearlyDead.check();

    [Benchmark]
    public bool Check_Dead() => _dead.check();

    [Benchmark]
    public bool Disorder_Level100() => _shuffled.disorder();

    /// <summary>Deals level 100 and plays it out by always taking the remembered pair.</summary>
    [Benchmark]
    public int WholeGame_ByHints()
    {
        Device.Current.BoardRandom = new SeededRandom(7);
        var model = new Kyodai(null, _level100, 25, 4);
        int matches = 0;
        bool linkable = model.check() || model.disorder();
        while (linkable && !model.isEnd())
        {
            var h = model.GetHelpArr();
            var path = model.getPoints(h[1], h[0], h[3], h[2]);
            if (path.Count == 0) throw new InvalidOperationException("hint pair does not link");
            model.remove(h[1], h[0], h[3], h[2]);
            matches++;
            if (!model.isEnd() && !model.check()) linkable = model.disorder();
        }
        return matches;
    }
}
