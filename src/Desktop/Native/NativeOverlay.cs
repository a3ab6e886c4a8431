using System.Numerics;
using OrchardLink.Game.Art;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Text;
using OrchardLink.Stage;
using StageWorld = OrchardLink.Stage.Stage;

namespace OrchardLink.Desktop.Native;

/// <summary>
/// What the desktop draws over the game in place of the phone's native views: message windows (one at a time,
/// later ones wait their turn) and toasts (a new one replaces the old). Built from stage sprites and the game's
/// glyph fonts on the top sort layer, following the camera, so page slides never carry them away. Each view has
/// a screen-wide collider: the click that dismisses it never reaches the game below.
/// </summary>
public sealed class NativeOverlay : Component
{
    public const string ObjectName = "NativeOverlay";
    public const string LayerName = "FlowAd";

    /// <summary>Above anything the game puts on the top layer.</summary>
    public const int BaseOrder = 32000;

    public const int MaxWaiting = 8;
    public const float ToastSeconds = 3.5f;

    private readonly Queue<Func<OverlayView>> _waiting = new();

    /// <summary>The message window on screen, if any.</summary>
    public OverlayView? Message { get; private set; }

    /// <summary>The toast on screen, if any.</summary>
    public OverlayView? Toast { get; private set; }

    public int Waiting => _waiting.Count;

    /// <summary>The overlay of <paramref name="stage"/>, made on first use.</summary>
    public static NativeOverlay For(StageWorld stage)
    {
        var existing = stage.Find(ObjectName)?.GetComponent<NativeOverlay>();
        if (existing != null && !existing.destroyed) return existing;
        var overlay = stage.CreateObject(ObjectName).AddComponent<NativeOverlay>();
        overlay.Follow();
        return overlay;
    }

    public void ShowMessage(string title, string content)
    {
        if (Message != null)
        {
            if (_waiting.Count >= MaxWaiting)
            {
                Log.Warn("desktop native: too many message windows waiting; \"" + title + "\" dropped");
                return;
            }
            _waiting.Enqueue(() => OverlayView.MessageWindow(this, title, content));
            return;
        }
        Follow();
        Message = OverlayView.MessageWindow(this, title, content);
    }

    /// <summary>The leaderboard as a table, queued behind an open message window like any other.</summary>
    public void ShowLeaderboard(Leaderboard board)
    {
        if (Message != null)
        {
            if (_waiting.Count >= MaxWaiting)
            {
                Log.Warn("desktop native: too many message windows waiting; the leaderboard dropped");
                return;
            }
            _waiting.Enqueue(() => OverlayView.LeaderboardWindow(this, board));
            return;
        }
        Follow();
        Message = OverlayView.LeaderboardWindow(this, board);
    }

    public void ShowToast(string text)
    {
        Toast?.Close();
        Follow();
        Toast = OverlayView.ToastView(this, text);
    }

    internal void Closed(OverlayView view)
    {
        if (view == Toast) Toast = null;
        if (view != Message) return;
        Message = null;
        if (_waiting.Count > 0)
        {
            Follow();
            Message = _waiting.Dequeue()();
        }
    }

    public override void LateUpdate() => Follow();

    /// <summary>Keeps the overlay centred on the camera and its covers as large as the view.</summary>
    private void Follow()
    {
        var cam = stage.Camera;
        var p = cam.Position;
        transform.position = new Vector3(p.X, p.Y, 0f);
        var view = new Vector2(2f * cam.HalfWidth, 2f * cam.HalfHeight);
        Message?.Fit(view);
        Toast?.Fit(view);
    }
}

/// <summary>One message window or toast of the overlay: a screen-wide cover that takes clicks, and its pictures and texts.</summary>
public sealed class OverlayView : Component
{
    // Layout in design units (480 x 800 screen, y down from the centre here).
    private const float PanelWidth = 400f;
    private const float TextWidth = 340f;
    private const float TitleScale = 0.8f, TitleRow = 36f;
    private const float BodyScale = 0.6f, BodyRow = 26f;
    private const float HintScale = 0.45f, HintRow = 22f;
    private const int MaxTitleRows = 2, MaxBodyRows = 14;
    private const float ToastScale = 0.7f, ToastRow = 26f, ToastY = 250f, ToastPad = 28f;

    private NativeOverlay _overlay = null!;
    private SceneObject _cover = null!;
    private Vector2 _coverSize;
    private float _lifeLeft = float.PositiveInfinity;
    private bool _closed;

    /// <summary>The texts shown, as laid out (rows joined by the font's break character).</summary>
    public List<string> Texts { get; } = new();

    /// <summary>The collider that takes the dismissing click.</summary>
    public BoxCollider2D Cover => _cover.GetComponent<BoxCollider2D>()!;

    public bool IsToast { get; private set; }

    internal static OverlayView MessageWindow(NativeOverlay overlay, string title, string content)
    {
        var view = Make(overlay, "NativeMessage", "modal_backdrop", NativeOverlay.BaseOrder);

        var titleRows = Wrap(title, "font2", TitleScale, TextWidth, MaxTitleRows);
        var bodyRows = Wrap(content, "font2", BodyScale, TextWidth, MaxBodyRows);
        const float top = 30f, gap = 14f, afterBody = 16f, bottom = 24f;
        var height = top + titleRows.Count * TitleRow + gap + bodyRows.Count * BodyRow + afterBody + HintRow + bottom;
        var y0 = -height / 2f;

        var panel = view.Picture("Panel", "popup_background", NativeOverlay.BaseOrder + 1);
        var panelPx = PictureDesignSize(panel);
        panel.transform.localScale = new Vector3(PanelWidth / panelPx.X, height / panelPx.Y, 1f);

        var y = y0 + top;
        view.Text("Title", "font2", titleRows, TitleScale, TitleRow, y, NativeOverlay.BaseOrder + 2);
        y += titleRows.Count * TitleRow + gap;
        view.Text("Content", "font2", bodyRows, BodyScale, BodyRow, y, NativeOverlay.BaseOrder + 2);
        y += bodyRows.Count * BodyRow + afterBody;
        view.Text("Hint", "font2", ["CLICK TO CLOSE"], HintScale, HintRow, y, NativeOverlay.BaseOrder + 2);
        // Modal: while it shows, the keys are its own, so the page below does not act on the key that closes it.
        overlay.stage.GrabKeys(view);
        return view;
    }

    // The leaderboard table's columns, design units from the panel's middle.
    private const float RankX = -150f, LevelX = -75f, StarsX = 25f, ScoreX = 150f, TableRow = 30f, CellScale = 0.6f, HeadScale = 0.5f;

    /// <summary>
    /// The leaderboard as a table on the message panel: title, the high score, a header, one row per best level
    /// (rank, level, its stars as pictures, score) and a total row for every level cleared.
    /// </summary>
    internal static OverlayView LeaderboardWindow(NativeOverlay overlay, Leaderboard board)
    {
        var view = Make(overlay, "NativeMessage", "modal_backdrop", NativeOverlay.BaseOrder);
        int rows = Math.Max(1, board.Rows.Count);
        const float top = 30f, gap = 10f, bottom = 24f;
        const float ruleGap = 8f;
        float height = top + TitleRow + BodyRow + gap + TableRow * (rows + 2) + 2 * ruleGap + gap + HintRow + bottom;
        float y = -height / 2f + top;
        int order = NativeOverlay.BaseOrder + 2;

        var panel = view.Picture("Panel", "popup_background", NativeOverlay.BaseOrder + 1);
        var panelPx = PictureDesignSize(panel);
        panel.transform.localScale = new Vector3(PanelWidth / panelPx.X, height / panelPx.Y, 1f);

        view.Text("Title", "font2", ["LEADERBOARD"], TitleScale, TitleRow, y, order);
        y += TitleRow;
        string cleared = board.Cleared == 1 ? "1 LEVEL" : board.Cleared.ToString(System.Globalization.CultureInfo.InvariantCulture) + " LEVELS";
        view.Text("High", "font2", ["HIGH SCORE " + board.HighScore.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + cleared],
            BodyScale, BodyRow, y, order);
        y += BodyRow + gap;

        view.Cell("Head", "NO.", RankX, y, HeadScale, Fonts.alignLeft, order);
        view.Cell("Head", "LEVEL", LevelX, y, HeadScale, Fonts.alignCenter, order);
        view.Cell("Head", "STARS", StarsX, y, HeadScale, Fonts.alignCenter, order);
        view.Cell("Head", "SCORE", ScoreX, y, HeadScale, Fonts.alignRight, order);
        y += TableRow;
        view.Rule(y + ruleGap / 2f, order);
        y += ruleGap;

        if (board.Rows.Count == 0)
        {
            view.Cell("Empty", "NO LEVEL CLEARED YET", 0f, y, CellScale, Fonts.alignCenter, order);
            y += TableRow;
        }
        for (int i = 0; i < board.Rows.Count; i++)
        {
            var r = board.Rows[i];
            view.Cell("Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), RankX, y, CellScale, Fonts.alignLeft, order);
            view.Cell("Level", r.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelX, y, CellScale, Fonts.alignCenter, order);
            view.Stars(r.Stars, y, order);
            view.Cell("Score", r.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), ScoreX, y, CellScale, Fonts.alignRight, order);
            y += TableRow;
        }

        view.Rule(y + ruleGap / 2f, order);
        y += ruleGap;
        view.Cell("Total", "TOTAL", RankX, y, CellScale, Fonts.alignLeft, order);
        view.Cell("TotalStars", board.TotalStars.ToString(System.Globalization.CultureInfo.InvariantCulture), StarsX - 4f, y, CellScale, Fonts.alignRight, order);
        var totalStar = view.Picture("Star", "star_small_earned", order);
        SetDesign(totalStar.transform, StarsX + 10f, y + TableRow / 2f);
        view.Cell("TotalScore", board.TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ScoreX, y, CellScale, Fonts.alignRight, order);
        y += TableRow + gap;
        view.Text("Hint", "font2", ["CLICK TO CLOSE"], HintScale, HintRow, y, order);
        return view;
    }

    /// <summary>One table cell: a text in font2 at design x (from the middle), top y, with the given alignment.</summary>
    private void Cell(string name, string text, float x, float designTop, float scale, int align, int order)
    {
        var holder = GameFontsTemplate.Default.Instantiate(gameObject);
        holder.gameObject.name = name;
        SetDesign(holder.transform, x, designTop);
        string clean = Clean(text);
        Texts.Add(clean);
        holder.Init("font2", clean, new ParamTable
        {
            [Fonts.Fonts_SortLayer] = NativeOverlay.LayerName,
            [Fonts.Fonts_SortId] = order,
            [Fonts.Fonts_Scale] = scale,
            [Fonts.Fonts_RowHeight] = TableRow,
            [Fonts.Fonts_RowWidth] = 100000f,
            [Fonts.Fonts_Align] = align,
        });
    }

    /// <summary>A level's stars as the map's own star pictures, earned ones first.</summary>
    private void Stars(int earned, float designTop, int order)
    {
        for (int i = 0; i < 3; i++)
        {
            var star = Picture("Star", i < earned ? "star_small_earned" : "star_small_empty", order);
            SetDesign(star.transform, StarsX + (i - 1) * 22f, designTop + TableRow / 2f);
        }
    }

    /// <summary>A thin brown rule across the table.</summary>
    private void Rule(float designY, int order)
    {
        var rule = Picture("Rule", "score_backdrop", order - 1);
        var size = PictureDesignSize(rule);
        rule.transform.localScale = new Vector3((ScoreX - RankX + 20f) / size.X, 3f / size.Y, 1f);
        SetDesign(rule.transform, (ScoreX + RankX) / 2f, designY);
    }

    internal static OverlayView ToastView(NativeOverlay overlay, string text)
    {
        var view = Make(overlay, "NativeToast", null, NativeOverlay.BaseOrder + 10);
        view.IsToast = true;
        view._lifeLeft = NativeOverlay.ToastSeconds;

        var rows = Wrap(text, "font1", ToastScale, TextWidth, 3);
        var width = 0f;
        foreach (var r in rows) width = Math.Max(width, Measure(r, "font1", ToastScale));
        width += 2f * ToastPad;
        var height = rows.Count * ToastRow + 18f;

        var left = view.Picture("Left", "tip_left", NativeOverlay.BaseOrder + 11);
        var mid = view.Picture("Middle", "tip_center", NativeOverlay.BaseOrder + 11);
        var right = view.Picture("Right", "tip_right", NativeOverlay.BaseOrder + 11);
        var capW = PictureDesignSize(left).X;
        var midW = Math.Max(width - 2f * capW, 1f);
        var sy = height / PictureDesignSize(mid).Y;
        mid.transform.localScale = new Vector3(midW / PictureDesignSize(mid).X, sy, 1f);
        left.transform.localScale = new Vector3(1f, sy, 1f);
        right.transform.localScale = new Vector3(1f, sy, 1f);
        SetDesign(mid.transform, 0f, ToastY);
        SetDesign(left.transform, -(midW + capW) / 2f, ToastY);
        SetDesign(right.transform, (midW + capW) / 2f, ToastY);

        view.Text("Text", "font1", rows, ToastScale, ToastRow, ToastY - rows.Count * ToastRow / 2f, NativeOverlay.BaseOrder + 12);
        return view;
    }

    /// <summary>Dismisses the view (a click, or a toast's time running out).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        stage.ReleaseKeys(this);
        _overlay.Closed(this);
        gameObject.Destroy();
    }

    /// <summary>Enter, Space or Escape dismiss a message window as a click does.</summary>
    public override void OnKey(string key)
    {
        if (!IsToast && key is "Return" or "Space" or "Escape") Close();
    }

    public override void Update()
    {
        if (float.IsPositiveInfinity(_lifeLeft)) return;
        _lifeLeft -= Clock.deltaTime;
        if (_lifeLeft <= 0f) Close();
    }

    internal void Fit(Vector2 view)
    {
        // A little larger than the view, so no edge pixel lets a click through.
        _cover.transform.localScale = new Vector3(view.X * 1.02f / _coverSize.X, view.Y * 1.02f / _coverSize.Y, 1f);
    }

    // ---- building ---------------------------------------------------------------------------------------------

    private static OverlayView Make(NativeOverlay overlay, string name, string? coverPicture, int coverOrder)
    {
        var obj = overlay.stage.CreateObject(name, overlay.gameObject);
        obj.transform.localPosition = Vector3.Zero;
        var view = obj.AddComponent<OverlayView>();
        view._overlay = overlay;

        // The cover ranks on the top layer for hit tests even when it draws nothing.
        var cover = overlay.stage.CreateObject("Cover", obj);
        cover.transform.localPosition = Vector3.Zero;
        var r = cover.AddComponent<SpriteRenderer>();
        r.sortingLayerName = NativeOverlay.LayerName;
        r.sortingOrder = coverOrder;
        if (coverPicture != null) r.material.mainTexture = Textures.Get(ArtCatalog.PictureFolder + "/" + coverPicture);
        var size = r.material.mainTexture is { } t
            ? new Vector2(t.Width, t.Height) / Textures.PixelsPerUnit
            : Vector2.One;
        var box = cover.AddComponent<BoxCollider2D>();
        box.size = size;
        cover.AddComponent<ClickCatcher>().View = view;
        view._cover = cover;
        view._coverSize = size;
        var cam = overlay.stage.Camera;
        view.Fit(new Vector2(2f * cam.HalfWidth, 2f * cam.HalfHeight));
        return view;
    }

    private SpriteRenderer Picture(string name, string picture, int order)
    {
        var obj = stage.CreateObject(name, gameObject);
        obj.transform.localPosition = Vector3.Zero;
        var r = obj.AddComponent<SpriteRenderer>();
        r.material.mainTexture = Textures.Get(ArtCatalog.PictureFolder + "/" + picture);
        r.sortingLayerName = NativeOverlay.LayerName;
        r.sortingOrder = order;
        return r;
    }

    private void Text(string name, string fontName, List<string> rows, float scale, float rowHeight, float designTop, int order)
    {
        if (rows.Count == 0) return;
        var holder = GameFontsTemplate.Default.Instantiate(gameObject);
        holder.gameObject.name = name;
        SetDesign(holder.transform, 0f, designTop);
        var joined = string.Join(Fonts.BreakChar, rows);
        Texts.Add(joined);
        holder.Init(fontName, joined, new ParamTable
        {
            [Fonts.Fonts_SortLayer] = NativeOverlay.LayerName,
            [Fonts.Fonts_SortId] = order,
            [Fonts.Fonts_Scale] = scale,
            [Fonts.Fonts_RowHeight] = rowHeight,
            [Fonts.Fonts_RowWidth] = 100000f, // rows are broken here, at spaces
            [Fonts.Fonts_Align] = Fonts.alignCenter,
        });
    }

    private static void SetDesign(Transform t, float x, float y) => t.localPosition = new Vector3(x / 100f, -y / 100f, 0f);

    private static Vector2 PictureDesignSize(SpriteRenderer r)
    {
        var t = r.material.mainTexture;
        return t == null ? Vector2.One : new Vector2(Math.Max(t.Width, 1), Math.Max(t.Height, 1)) / ArtCatalog.PixelsPerUnit;
    }

    // ---- text -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The text in the glyphs the fonts have: upper case, line breaks kept, every other character a space, then
    /// broken at spaces into rows no wider than <paramref name="width"/> (a longer word is cut).
    /// </summary>
    internal static List<string> Wrap(string? text, string fontName, float scale, float width, int maxRows)
    {
        var rows = new List<string>();
        foreach (var paragraph in Clean(text).Split('\n'))
        {
            var row = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var w = word;
                while (w.Length > 1 && Measure(w, fontName, scale) > width)
                {
                    var cut = w.Length - 1;
                    while (cut > 1 && Measure(w[..cut], fontName, scale) > width) cut--;
                    if (row.Length > 0) rows.Add(row);
                    rows.Add(w[..cut]);
                    row = "";
                    w = w[cut..];
                }
                var candidate = row.Length == 0 ? w : row + " " + w;
                if (Measure(candidate, fontName, scale) <= width) row = candidate;
                else
                {
                    rows.Add(row);
                    row = w;
                }
            }
            rows.Add(row);
        }
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        if (rows.Count > maxRows)
        {
            rows.RemoveRange(maxRows, rows.Count - maxRows);
            rows[^1] = rows[^1].TrimEnd('.') + "...";
        }
        // An empty row would be dropped by the font; keep the gap with a space.
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].Length == 0) rows[i] = " ";
        return rows;
    }

    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = new char[text.Length];
        var n = 0;
        foreach (var c0 in text.ToUpperInvariant())
        {
            var c = c0;
            if (c == '\r') continue;
            if (c != '\n' && ArtCatalog.CharacterSet.IndexOf(c) < 0) c = ' ';
            chars[n++] = c;
        }
        return new string(chars, 0, n);
    }

    internal static float Measure(string row, string fontName, float scale)
    {
        var widths = ArtCatalog.GlyphWidths(fontName) ?? ArtCatalog.Font1Widths;
        var w = 0f;
        foreach (var c in row)
        {
            var i = ArtCatalog.CharacterSet.IndexOf(c);
            w += i >= 0 && i < widths.Length ? widths[i] : widths[ArtCatalog.BlankIndex];
        }
        return w * scale;
    }
}

/// <summary>Takes every click on a view's cover and closes the view when the click is released.</summary>
public sealed class ClickCatcher : Component
{
    internal OverlayView? View;

    public override void OnPointerUp(PointerEvent e) => View?.Close();
}

/// <summary>One level of the leaderboard table.</summary>
public sealed record LeaderboardRow(int Level, int Stars, int Score);

/// <summary>What the leaderboard shows: the high score, the best levels, and the player's totals over every cleared level.</summary>
public sealed record Leaderboard(int HighScore, IReadOnlyList<LeaderboardRow> Rows, int Cleared, int TotalStars, int TotalScore);
