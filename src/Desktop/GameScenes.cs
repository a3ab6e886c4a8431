using System.Numerics;
using OrchardLink.Desktop.Native;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.Gallery;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>The widget gallery (--gallery): every widget of the toolkit at work on one screen.</summary>
public sealed class GalleryStartScene : IStartScene
{
    public void Build(StageWorld stage, HostOptions options)
    {
        GameData.IsDebug = options.Debug;
        GalleryScene.Build(stage);
    }
}

/// <summary>The game itself: menu, level map, levels.</summary>
public sealed class GameStartScene : IStartScene
{
    private readonly GameProbe _probe = new();
    private ProbeTour? _tour;
    private GameControl? _control;

    public void Build(StageWorld stage, HostOptions options)
    {
        if (options.Tour) _tour = new ProbeTour();
        GameData.IsDebug = options.Debug;
        // The native side holds the server address (native.json, replaced by --server); sync and pictures use it.
        var server = (stage.Services.Native as DesktopNative)?.Settings.Server?.OriginalString ?? options.Server;
        if (server != null && !PhoneInterface.UseServer(server, out var why))
            Log.Warn($"host: server address \"{server}\" refused ({why}); playing offline");
        _control = GameStart.Build(stage, options.Level ?? 0);
        if (options.AutoPlay is int wins) _autoPlayer = new AutoPlayer(_control, wins);
    }

    private AutoPlayer? _autoPlayer;

    public bool AfterStep(StageWorld stage) => _autoPlayer?.Step(stage) == true;

    public ProbeReport? Probe(StageWorld stage, Func<Vector3, (int X, int Y)> toWindow)
    {
        ProbeReport? report = _probe.Report(_control, stage, toWindow);
        if (_tour == null || report?.Picture != null) return report;
        var (line, picture) = _tour.Advance(_control, _probe.Reported, _probe.Reported != null);
        if (line == null && picture == null) return report;
        var lines = new List<string>(report?.Lines ?? []);
        if (line != null) lines.Add(line);
        return new ProbeReport(lines, picture);
    }
}

/// <summary>
/// What --probe reports of the game: the native message window coming and going, and each page once it has
/// settled (slide over, set up, started) with the window position of every object a press would reach on it,
/// and the modal window on top of the page with the way back it declares.
/// </summary>
internal sealed class GameProbe
{
    private bool _message;
    private SceneObject? _candidate;
    private SceneObject? _reported;
    private string _focus = "none", _cursor = "hidden", _window = "none";
    private int _highlight, _tilesLeft = -1;

    /// <summary>The current page once it has settled and been reported; null while pages slide.</summary>
    public SceneObject? Reported { get; private set; }

    public ProbeReport? Report(GameControl? control, StageWorld stage, Func<Vector3, (int X, int Y)> toWindow)
    {
        var lines = new List<string>();
        bool message = stage.Find(NativeOverlay.ObjectName)?.GetComponent<NativeOverlay>()?.Message != null;
        if (message != _message)
        {
            _message = message;
            lines.Add(message ? "message window open" : "message window closed");
        }

        string? picture = null;
        SceneObject? settled = control is { LeavingPage: null, CurrentPage: { } obj }
            && obj.GetComponent<PageInterface>() is { Control: not null } ? obj : null;
        // Reported one step after it settles, once the page's own start has run and its layout is final.
        Reported = settled != null && settled == _reported && !settled.destroyed ? settled : null;
        if (settled != _candidate) _candidate = settled;
        else if (settled != null && settled != _reported && !settled.destroyed)
        {
            _reported = settled;
            string name = settled.GetComponent<PageInterface>()!.GetType().Name;
            lines.Add($"page {name} settled");
            int tiles = 0;
            foreach (var (label, target) in Pressable(settled))
            {
                if (label == null)
                {
                    tiles++;
                    continue;
                }
                var (x, y) = toWindow(target.transform.position);
                lines.Add($"{name} {label} at {x},{y}");
            }
            if (tiles > 0) lines.Add($"{name} {tiles} tiles");
            picture = name;
        }
        ReportBoard(settled != null && settled == _reported ? settled : null, toWindow, lines);
        ReportWindow(control, lines);
        if (control?.GetComponent<KeyboardPlay>() is { } keys) picture = ReportKeys(keys, control, lines, picture, toWindow);
        return lines.Count == 0 ? null : new ProbeReport(lines, picture);
    }

    private string? _board;

    /// <summary>The page's top modal window as it changes: "window PausedWin back Resume", or "window none".</summary>
    private void ReportWindow(GameControl? control, List<string> lines)
    {
        string window = "none";
        if (control?.CurrentPage?.GetComponent<PageInterface>() is { } page && WindowsBase.TopModal(page) is { } top)
            window = top.GetType().Name + " back " + (top.BackButton?.gameObject.name ?? "own");
        if (window == _window) return;
        _window = window;
        lines.Add("window " + window);
    }

    /// <summary>
    /// Where the play page's board lies in the window, ring included: its top-left corner and one cell's size in
    /// pixels, each time it changes (the page settles, the window is resized, the arrangement switches).
    /// </summary>
    private void ReportBoard(SceneObject? page, Func<Vector3, (int X, int Y)> toWindow, List<string> lines)
    {
        if (page == null || page.destroyed || page.GetComponent<MainPage>() == null) return;
        Vector3 origin = page.transform.position;
        var world = (float x, float y) => origin + new Vector3(CoordinateSystem.FlashToWorld(new Vector2(x, y)), 0f);
        float left = Maps.offx - Maps.dw / 2f, top = Maps.offy - Maps.dh / 2f;
        var (x0, y0) = toWindow(world(left, top));
        var (x1, y1) = toWindow(world(left + 12 * Maps.dw, top + 12 * Maps.dh));
        string board = $"board at {x0},{y0} cell {(x1 - x0) / 12f:0.#} x {(y1 - y0) / 12f:0.#}";
        if (board == _board) return;
        _board = board;
        lines.Add("MainPage " + board);
    }

    /// <summary>Keyboard play as it changes: the focus ring, the board cursor, the lit kind, and a pair left to link.</summary>
    private string? ReportKeys(KeyboardPlay keys, GameControl control, List<string> lines, string? picture, Func<Vector3, (int X, int Y)> toWindow)
    {
        string focus = keys.Focused is { } f ? Label(f) : "none";
        if (focus != _focus)
        {
            _focus = focus;
            lines.Add("keys focus " + focus);
            if (focus != "none") picture ??= "focus";
        }
        string cursor = keys.CursorVisible ? $"{keys.Cursor.Row},{keys.Cursor.Col}" : "hidden";
        if (cursor != _cursor)
        {
            _cursor = cursor;
            lines.Add("keys cursor " + cursor);
            if (cursor != "hidden") picture ??= "cursor";
        }
        if (keys.HighlightKind != _highlight)
        {
            _highlight = keys.HighlightKind;
            lines.Add($"keys highlight {_highlight} on {keys.Highlighted.Count} tiles");
            if (_highlight > 0) picture ??= "highlight";
        }
        int left = control.CurrentPage?.GetComponent<MainPage>()?.games?.kyodai?.totalTile ?? -1;
        if (left != _tilesLeft)
        {
            _tilesLeft = left;
            if (left >= 0 && control.CurrentPage!.GetComponent<MainPage>() is { } play)
            {
                lines.Add($"MainPage {left} tiles left");
                if (Linkable(play) is { } pair)
                {
                    lines.Add($"MainPage pair {pair.R1},{pair.C1} {pair.R2},{pair.C2}");
                    // Where the two tiles are in the window, for a test that clicks them.
                    if (play.FruitAt(pair.R1, pair.C1) is { } a && play.FruitAt(pair.R2, pair.C2) is { } b)
                    {
                        var (ax, ay) = toWindow(a.transform.position);
                        var (bx, by) = toWindow(b.transform.position);
                        lines.Add($"MainPage pair at {ax},{ay} {bx},{by}");
                    }
                }
            }
        }
        return picture;
    }

    private static string Label(SceneObject o) =>
        o.GetComponent<LevelSelectThume>() is { } thumb ? "level " + thumb.levelId : o.name;

    /// <summary>The first pair the model can link; the model is only read.</summary>
    private static (int R1, int C1, int R2, int C2)? Linkable(MainPage play)
    {
        var m = play.games!.kyodai!;
        var cells = new List<(int R, int C)>();
        for (int r = 0; r < m.rows; r++)
            for (int c = 0; c < m.cols; c++)
                if (m.GetKind(c, r) > 0) cells.Add((r, c));
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                if (m.GetKind(a.C, a.R) == m.GetKind(b.C, b.R) && m.getPoints(a.C, a.R, b.C, b.R).Count > 0)
                    return (a.R, a.C, b.R, b.C);
            }
        return null;
    }

    /// <summary>Active objects with an enabled collider, thumbnails as "level N"; tiles with a null label (counted, not listed).</summary>
    private static IEnumerable<(string? Label, SceneObject Obj)> Pressable(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        var found = new List<(string?, SceneObject)>();
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            SceneObject o = t.gameObject;
            if (!o.activeInHierarchy) continue;
            if (o.GetComponent<Collider2D>() is { enabled: true })
            {
                string? label = o.GetComponent<Fruit>() != null ? null
                    : o.GetComponent<LevelSelectThume>() is { } thumb ? "level " + thumb.levelId
                    : o.name;
                found.Add((label, o));
            }
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return found;
    }
}
