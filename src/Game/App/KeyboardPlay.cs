using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.App;

/// <summary>
/// The whole game by keyboard, beside the pointer. Everything it does goes through the same doors a click uses:
/// a focused button or a tile is pressed with a tap at its place, so the rules, sounds and gates are the pointer's.
/// On the play page the arrows move a board cursor, Space or Enter press its tile, H, R and P are the hint, the
/// reshuffle and the pause. Everywhere, Tab and Shift+Tab walk a focus ring over what can be pressed, in reading
/// order, and Enter presses it; Escape goes back one step. A held right button (or Shift with the cursor on a tile)
/// lights every tile of one kind; that is drawing only.
/// </summary>
public class KeyboardPlay : Component
{
    // Key names as the stage hands them on.
    public const string Tab = "Tab", Enter = "Return", Space = "Space", Escape = "Escape", Shift = "Shift";
    public const string Left = "LeftArrow", Right = "RightArrow", Up = "UpArrow", Down = "DownArrow";
    public const string HintKey = "H", ReshuffleKey = "R", PauseKey = "P";

    /// <summary>The pointer's second button, handed on as a held key.</summary>
    public const string RightButton = "RightButton";

    /// <summary>Buttons whose centres lie within this many world units of height read as one row.</summary>
    public const float RowTolerance = 0.15f;

    public GameControl? Control;

    private MainPage? _board;
    private int _cursorRow, _cursorCol;
    private bool _cursorShown;
    private int _pointerSeen;
    /// <summary>The mouse was used since the last key: a level entered now keeps its cursor hidden.</summary>
    private bool _mouseInUse;
    private SceneObject? _focused;

    /// <summary>Cell of the board cursor (row, column), on the page now played.</summary>
    public (int Row, int Col) Cursor => (_cursorRow, _cursorCol);

    /// <summary>Whether the board cursor is drawn now.</summary>
    public bool CursorVisible => _cursorShown && PlayBoard() != null;

    /// <summary>What the focus ring is on, if it is shown.</summary>
    public SceneObject? Focused => _focused != null && IsPressable(_focused) ? _focused : null;

    /// <summary>The kind whose tiles are lit now, 0 when none.</summary>
    public int HighlightKind { get; private set; }

    /// <summary>The tiles lit now.</summary>
    public List<Fruit> Highlighted { get; } = new();

    // ---- keys -------------------------------------------------------------------------------------------------

    public override void OnKey(string key)
    {
        _mouseInUse = false;
        if (CurrentPage() is not { } page) return; // between pages: nothing to act on
        switch (key)
        {
            case Tab:
                _cursorShown = false;
                MoveFocus(stage.IsKeyDown(Shift) ? -1 : 1);
                break;
            case Enter:
            case Space:
                if (Focused is { } f) Press(f);
                else if (CursorVisible) PressCursorTile();
                else if (PlayBoard() != null) ShowCursor();
                else if (key == Enter) MoveFocus(1); // nothing focused yet: the first Enter shows where the ring is
                break;
            case Escape:
                Back(page);
                break;
            case Left: Arrow(0, -1); break;
            case Right: Arrow(0, 1); break;
            case Up: Arrow(-1, 0); break;
            case Down: Arrow(1, 0); break;
            case HintKey: PressPlayButton(b => b.SearchButtom); break;
            case ReshuffleKey: PressPlayButton(b => b.FrushButtom); break;
            case PauseKey:
                if (PlayBoard() != null) PressPlayButton(b => b.PausedButtom);
                else if (page is MainPage) Back(page); // P again leaves the pause window as it came
                break;
        }
    }

    private void Arrow(int dRow, int dCol)
    {
        var board = PlayBoard();
        if (board == null)
        {
            // Off the board the arrows walk the focus ring too: right and down forward, left and up back.
            MoveFocus(dRow + dCol > 0 ? 1 : -1);
            return;
        }
        if (!_cursorShown)
        {
            ShowCursor(); // the first arrow after the mouse only brings the cursor back where it was
            return;
        }
        var kyodai = board.games!.kyodai!;
        // The outer ring is always empty, so the cursor stays inside it; empty cells within are crossed like any.
        _cursorRow = Math.Clamp(_cursorRow + dRow, 1, Math.Max(1, kyodai.rows - 2));
        _cursorCol = Math.Clamp(_cursorCol + dCol, 1, Math.Max(1, kyodai.cols - 2));
    }

    private void ShowCursor()
    {
        _focused = null;
        _pointerSeen = stage.PointerActivity;
        _cursorShown = true;
    }

    private void PressCursorTile()
    {
        var board = PlayBoard();
        if (board?.FruitAt(_cursorRow, _cursorCol) is { } tile) stage.Tap(Centre(tile.gameObject));
    }

    private void PressPlayButton(Func<MainPage, GameButton?> pick)
    {
        if (PlayBoard() is not { } board || pick(board) is not { } button) return;
        if (IsPressable(button.gameObject)) Press(button.gameObject);
    }

    /// <summary>One step back: the top modal window's way out, else the page's, as each declares it.</summary>
    private void Back(PageInterface page)
    {
        var window = WindowsBase.TopModal(page);
        GameButton? back = window == null ? page.BackButton : window.BackButton;
        if (back == null)
        {
            window?.Back();
            return;
        }
        if (IsPressable(back.gameObject)) Press(back.gameObject);
    }

    /// <summary>Escape's step back on the current page (the tour closes windows the way a player would).</summary>
    public void StepBack()
    {
        if (CurrentPage() is { } page) Back(page);
    }

    // ---- focus ring -------------------------------------------------------------------------------------------

    /// <summary>What can be pressed now on the current page, in reading order (top row first, left to right).</summary>
    public List<SceneObject> Pressables()
    {
        var found = new List<(SceneObject Obj, Vector2 At)>();
        if (CurrentPage() is not { } page) return new List<SceneObject>();
        foreach (var c in page.gameObject.GetComponentsInChildren<Component>())
        {
            if (c is not (GameButton or LevelSelectThume)) continue;
            if (IsPressable(c.gameObject)) found.Add((c.gameObject, Centre(c.gameObject)));
        }
        found.Sort((a, b) =>
        {
            if (MathF.Abs(a.At.Y - b.At.Y) > RowTolerance) return b.At.Y.CompareTo(a.At.Y);
            return a.At.X.CompareTo(b.At.X);
        });
        var list = new List<SceneObject>(found.Count);
        foreach (var f in found)
            if (!list.Contains(f.Obj)) list.Add(f.Obj);
        return list;
    }

    private void MoveFocus(int step)
    {
        var list = Pressables();
        if (list.Count == 0)
        {
            _focused = null;
            return;
        }
        int at = Focused is { } f ? list.IndexOf(f) : -1;
        if (at < 0) at = step > 0 ? 0 : list.Count - 1;
        else at = (at + step + list.Count) % list.Count;
        _focused = list[at];
    }

    /// <summary>Active, with an enabled collider, and the one a click at its centre would reach (nothing covers it).</summary>
    private bool IsPressable(SceneObject obj)
    {
        if (obj.destroyed || !obj.activeInHierarchy) return false;
        var col = obj.GetComponent<Collider2D>();
        if (col == null || !col.isActiveAndEnabled) return false;
        return stage.HitTest(Centre(obj)) == col;
    }

    private void Press(SceneObject obj) => stage.Tap(Centre(obj));

    private static Vector2 Centre(SceneObject obj)
    {
        var col = obj.GetComponent<Collider2D>();
        var local = col?.offset ?? Vector2.Zero;
        return Vector2.Transform(local, obj.transform.localToWorld);
    }

    // ---- pages and the board ----------------------------------------------------------------------------------

    private PageInterface? CurrentPage()
    {
        var control = Control;
        if (control == null || control.LeavingPage != null) return null;
        return control.CurrentPage?.GetComponent<PageInterface>();
    }

    /// <summary>The play page while its board is in view and open to presses from the board cursor.</summary>
    private MainPage? PlayBoard()
    {
        if (CurrentPage() is not MainPage page || page.games?.kyodai == null || page.FruitArrs == null) return null;
        if (page.mArea is { visible: false } || page.GameisEnd) return null; // a window covers the board, or is due to
        if (WindowsBase.TopModal(page) != null) return null;
        if (page != _board)
        {
            // A new level: the cursor starts on its first tile in reading order, shown at once when the level was
            // reached by keys, after the first arrow when by the mouse.
            _board = page;
            _cursorShown = !_mouseInUse;
            _pointerSeen = stage.PointerActivity;
            PlaceOnFirstTile(page);
        }
        return page;
    }

    private void PlaceOnFirstTile(MainPage page)
    {
        var kyodai = page.games!.kyodai!;
        _cursorRow = 1;
        _cursorCol = 1;
        for (int r = 0; r < kyodai.rows; r++)
            for (int c = 0; c < kyodai.cols; c++)
                if (kyodai.GetKind(c, r) > 0)
                {
                    _cursorRow = r;
                    _cursorCol = c;
                    return;
                }
    }

    public override void Update()
    {
        // The mouse took over: the cursor waits for the next arrow.
        if (stage.PointerActivity != _pointerSeen)
        {
            _pointerSeen = stage.PointerActivity;
            _cursorShown = false;
            _mouseInUse = true;
            _focused = null;
        }
        if (_focused != null && !IsPressable(_focused)) _focused = null;
        UpdateHighlight();
    }

    private void UpdateHighlight()
    {
        if (HighlightKind == 0 && !stage.IsKeyDown(RightButton) && !stage.IsKeyDown(Shift))
        {
            PlayBoard(); // a new level still places its cursor at once
            return;
        }
        HighlightKind = 0;
        Highlighted.Clear();
        var board = PlayBoard();
        if (board == null || stage.KeyHolder != null) return;
        int kind = 0;
        if (stage.IsKeyDown(RightButton)) kind = KindAt(board, stage.PointerWorld);
        else if (stage.IsKeyDown(Shift) && CursorVisible) kind = board.FruitAt(_cursorRow, _cursorCol)?.type ?? 0;
        if (kind <= 0) return;
        HighlightKind = kind;
        var grid = board.games!.kyodai!;
        for (int r = 0; r < grid.rows; r++)
            for (int c = 0; c < grid.cols; c++)
                if (board.FruitAt(r, c) is { type: var t } tile && t == kind && !tile.destroyed) Highlighted.Add(tile);
    }

    private int KindAt(MainPage board, Vector2 world)
    {
        var hit = stage.HitTest(world);
        for (var o = hit?.gameObject; o != null; o = o.parent)
        {
            var tile = o.GetComponent<Fruit>();
            if (tile != null) return board.FruitAt(tile.row, tile.col) == tile ? tile.type : 0;
        }
        return 0;
    }

    // ---- drawing ----------------------------------------------------------------------------------------------

    private static readonly Vector4 Ink = new(0.08f, 0.06f, 0.12f, 0.95f);
    private static readonly Vector4 CursorLight = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 RingLight = new(1f, 0.84f, 0.2f, 1f);
    private static readonly Vector4 HighlightLight = new(0.35f, 1f, 0.9f, 1f);
    private static readonly Vector4 Shade = new(0.05f, 0.05f, 0.1f, 0.6f);

    public override void OnAfterRender()
    {
        if (stage.KeyHolder != null) return; // a native message is over the game
        var draw = stage.Immediate;
        var board = PlayBoard();
        if (board != null && HighlightKind > 0) DrawHighlight(draw, board);
        if (CursorVisible) DrawCursor(draw);
        if (Focused is { } f) DrawRing(draw, f);
    }

    private void DrawCursor(ImmediateDraw draw)
    {
        // Its own look, unlike the orange selection and the cyan highlight: a bold white frame edged in dark ink on
        // both sides, just outside the tile, so it reads over any fruit's colour and never hides the fruit.
        var centre = CellWorld(_cursorRow, _cursorCol);
        float h = Maps.dw / 200f + 0.02f; // half a cell and a little, world units
        Frame(draw, centre, h, h, 0.09f, Ink);
        Frame(draw, centre, h, h, 0.045f, CursorLight);
    }

    private void DrawHighlight(ImmediateDraw draw, MainPage board)
    {
        // Every other tile is shaded, so the lit kind stands out wherever it is on the board.
        var grid = board.games!.kyodai!;
        float h = Maps.dw / 200f;
        for (int r = 0; r < grid.rows; r++)
            for (int c = 0; c < grid.cols; c++)
            {
                if (board.FruitAt(r, c) is not { } tile || tile.destroyed) continue;
                var p = new Vector2(tile.transform.position.X, tile.transform.position.Y);
                if (tile.type == HighlightKind)
                {
                    Frame(draw, p, h - 0.02f, h - 0.02f, 0.07f, Ink);
                    Frame(draw, p, h - 0.02f, h - 0.02f, 0.035f, HighlightLight);
                }
                else
                {
                    draw.Quad(p + new Vector2(-h, -h), p + new Vector2(h, -h), p + new Vector2(h, h), p + new Vector2(-h, h), Shade);
                }
            }
    }

    private static void DrawRing(ImmediateDraw draw, SceneObject obj)
    {
        var (centre, half) = Bounds(obj);
        Frame(draw, centre, half.X + 0.04f, half.Y + 0.04f, 0.08f, Ink);
        Frame(draw, centre, half.X + 0.04f, half.Y + 0.04f, 0.04f, RingLight);
    }

    private static (Vector2 Centre, Vector2 Half) Bounds(SceneObject obj)
    {
        var col = obj.GetComponent<Collider2D>();
        var m = obj.transform.localToWorld;
        var local = col switch
        {
            BoxCollider2D b => b.size * 0.5f,
            CircleCollider2D c => new Vector2(c.radius, c.radius),
            _ => new Vector2(0.25f, 0.25f),
        };
        var offset = col?.offset ?? Vector2.Zero;
        var a = Vector2.Transform(offset - local, m);
        var b2 = Vector2.Transform(offset + local, m);
        var centre = (a + b2) * 0.5f;
        return (centre, new Vector2(MathF.Abs(b2.X - a.X), MathF.Abs(b2.Y - a.Y)) * 0.5f);
    }

    private static void Frame(ImmediateDraw draw, Vector2 c, float hx, float hy, float width, Vector4 colour)
    {
        // Lines overlap at the corners by half their width, so the frame has no notches.
        float e = width * 0.5f;
        draw.Line(new Vector2(c.X - hx - e, c.Y + hy), new Vector2(c.X + hx + e, c.Y + hy), width, colour);
        draw.Line(new Vector2(c.X - hx - e, c.Y - hy), new Vector2(c.X + hx + e, c.Y - hy), width, colour);
        draw.Line(new Vector2(c.X - hx, c.Y - hy), new Vector2(c.X - hx, c.Y + hy), width, colour);
        draw.Line(new Vector2(c.X + hx, c.Y - hy), new Vector2(c.X + hx, c.Y + hy), width, colour);
    }

    private static Vector2 CellWorld(int row, int col) =>
        CoordinateSystem.FlashToWorld(new Vector2(Maps.CellX(col), Maps.CellY(row)));
}
