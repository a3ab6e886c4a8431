using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Text;

/// <summary>One laid-out character: its glyph index and advance width (design units, scale included).</summary>
public class FontUO
{
    public int index;
    public float width;

    public FontUO(int index, float width)
    {
        this.index = index;
        this.width = width;
    }
}

/// <summary>
/// A text drawn from glyph pictures, one scene object per character, laid out once in rows with automatic
/// and forced ("@") breaks and left, centre or right alignment.
/// </summary>
public class Fonts : Component
{
    public static readonly int alignLeft = 1;
    public static readonly int alignCenter = 2;
    public static readonly int alignRight = 3;
    public static readonly string Fonts_OffX = "offX";
    public static readonly string Fonts_OffY = "offY";
    public static readonly string Fonts_RowWidth = "rowWidth";
    public static readonly string Fonts_RowHeight = "rowHeight";
    public static readonly string Fonts_FontWidth = "fontWidth";
    public static readonly string Fonts_Align = "align";
    public static readonly string Fonts_SortLayer = "sortLayer";
    public static readonly string Fonts_SortId = "sortId";
    public static readonly string Fonts_Scale = "scale";
    public static readonly string Fonts_FontMode = "fontMode";
    public static readonly string Fonts_BlankIndex = "blankIndex";
    public static readonly string Fonts_BlankWidth = "blankWidth";
    /// <summary>Non-zero: an automatic break moves the word that crosses the limit to the next row.</summary>
    public static readonly string Fonts_WordWrap = "wordWrap";

    /// <summary>The forced line break.</summary>
    public const char BreakChar = '@';

    public Template<SpriteRenderer>[] fontList = [];
    public float[] widthList = [];
    public Template<SpriteRenderer>[] font2List = [];
    public float[] width2List = [];
    public int blankIndex = 40;
    public string fontMode = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789,.!? ";
    public string? fontName;
    public float fontWidth = 0f;
    public float blankWidth = 10f;
    public string sortLayer = "";
    public int sortId = 0;
    public int align = 2;
    public float rowWidth = 420f;
    public float rowHeight = 25f;
    public float offX = 0f;
    public float offY = 0f;
    public float initX = 0f;
    public float initY = 0f;
    public float scale = 1f;
    public float maxWidth = 0f;
    /// <summary>Automatic breaks fall between words (after a blank) rather than anywhere.</summary>
    public bool wordWrap;

    private readonly List<List<FontUO>> _rows = [];
    private readonly List<SceneObject> _glyphs = [];

    /// <summary>Width of the widest row, design units.</summary>
    public float FontWidth
    {
        get => maxWidth;
        set => maxWidth = value;
    }

    /// <summary>The rows laid out by the last <see cref="Init"/>.</summary>
    internal IReadOnlyList<List<FontUO>> Rows => _rows;

    /// <summary>The glyph objects made by the last <see cref="Init"/>, row after row.</summary>
    internal IReadOnlyList<SceneObject> Glyphs => _glyphs;

    public void Init(string fontName, string content, ParamTable? Para)
    {
        this.fontName = fontName;
        if (Para != null)
        {
            ReadPara(Para);
        }


        Vector3 design = CoordinateSystem.WorldVecToFlash(transform.position);
        initX = design.X;
        initY = design.Y;

        BuildRows(content.ToUpperInvariant());
        for (int r = 0; r < _rows.Count; r++)
        {
            LayoutRow(_rows[r], r);
        }
    }

    private void ReadPara(ParamTable Para)
    {
        if (Para.ContainsKey(Fonts_OffX)) offX = Para.GetFloat(Fonts_OffX);
        if (Para.ContainsKey(Fonts_OffY)) offY = Para.GetFloat(Fonts_OffY);
        if (Para.ContainsKey(Fonts_RowWidth)) rowWidth = Para.GetFloat(Fonts_RowWidth);
        if (Para.ContainsKey(Fonts_RowHeight)) rowHeight = Para.GetFloat(Fonts_RowHeight);
        if (Para.ContainsKey(Fonts_FontWidth)) fontWidth = Para.GetFloat(Fonts_FontWidth);
        if (Para.ContainsKey(Fonts_Align)) align = Para.GetInt(Fonts_Align);
        if (Para.ContainsKey(Fonts_SortLayer)) sortLayer = Para.GetString(Fonts_SortLayer) ?? "";
        if (Para.ContainsKey(Fonts_SortId)) sortId = Para.GetInt(Fonts_SortId);
        if (Para.ContainsKey(Fonts_Scale)) scale = Para.GetFloat(Fonts_Scale);
        if (Para.ContainsKey(Fonts_FontMode)) fontMode = Para.GetString(Fonts_FontMode) ?? fontMode;
        if (Para.ContainsKey(Fonts_BlankIndex)) blankIndex = Para.GetInt(Fonts_BlankIndex);
        if (Para.ContainsKey(Fonts_BlankWidth)) blankWidth = Para.GetFloat(Fonts_BlankWidth);
        if (Para.ContainsKey(Fonts_WordWrap)) wordWrap = Para.GetInt(Fonts_WordWrap) != 0;
    }

    private void BuildRows(string content)
    {
        _rows.Clear();
        var row = new List<FontUO>();
        float w = 0f;
        for (int ci = 0; ci < content.Length; ci++)
        {
            char c = content[ci];
            if (c == BreakChar)
            {
                if (row.Count > 0)
                {
                    AddRow(row);
                    row = [];
                }

                w = 0f;
                continue;
            }

            int index = fontMode.IndexOf(c);
            if (index < 0)
            {
                Log.Error("ERROR========== CHAR NO FIND!!!");
                index = blankIndex;
            }

            float width = AdvanceWidth(index);
            row.Add(new FontUO(index, width));
            w += width;

            // The glyph that reaches the limit stays on the row it ends; words break anywhere, unless the text
            // asks for breaks between words: then the word that crosses the limit starts the next row.
            int split = w < rowWidth ? -1 : wordWrap ? WordSplit(row, content, ci, w) : row.Count;
            if (split >= 0)
            {
                List<FontUO> rest = row.GetRange(split, row.Count - split);
                row.RemoveRange(split, row.Count - split);
                AddRow(row);
                row = rest;
                w = rest.Sum(u => u.width);
            }
        }

        if (row.Count > 0)
        {
            AddRow(row);
        }
    }

    private void AddRow(List<FontUO> row)
    {
        _rows.Add(row);
        float w = 0f;
        foreach (FontUO u in row) w += u.width;
        if (w > maxWidth) maxWidth = w;
    }

    /// <summary>
    /// Where a full row ends when breaks fall between words: after the glyph just added when it is a blank;
    /// not yet (-1) when it ends a word that still fits, so the blank after it closes the row and the next row
    /// starts with a letter; else after the last blank before the word. A word wider than a whole row still
    /// breaks where it reaches the limit.
    /// </summary>
    private int WordSplit(List<FontUO> row, string content, int at, float w)
    {
        if (row[^1].index == blankIndex) return row.Count;
        bool wordEnds = at + 1 >= content.Length || content[at + 1] == BreakChar
            || fontMode.IndexOf(content[at + 1]) == blankIndex;
        if (wordEnds && w <= rowWidth) return -1;
        int blank = row.FindLastIndex(u => u.index == blankIndex);
        return blank >= 0 ? blank + 1 : row.Count;
    }

    private float AdvanceWidth(int i)
    {
        if (i == blankIndex)
        {
            return blankWidth * scale;
        }

        float[]? widths = fontName switch
        {
            "font1" => widthList,
            "font2" => width2List,
            _ => null,
        };
        if (widths == null)
        {
            return fontWidth * scale;
        }

        float e = i >= 0 && i < widths.Length ? widths[i] : 0f;
        return (e == 0f ? fontWidth : e) * scale;
    }

    private Template<SpriteRenderer>? GlyphTemplate(int i)
    {
        Template<SpriteRenderer>[] list = fontName == "font2" ? font2List : fontList;
        if (i < 0 || i >= list.Length)
        {
            Log.Error("Fonts: glyph " + i + " missing from " + (fontName ?? "font1"));
            return null;
        }

        return list[i];
    }

    private void LayoutRow(List<FontUO> row, int r)
    {
        float x = offX;
        float s = 0f;
        int first = _glyphs.Count;
        float designY = initY + offY + rowHeight * r + rowHeight / 2f;
        foreach (FontUO entry in row)
        {
            Template<SpriteRenderer>? template = GlyphTemplate(entry.index);
            if (template != null)
            {
                SpriteRenderer glyph = template.Instantiate(gameObject);
                if (sortLayer != "")
                {
                    glyph.sortingLayerName = sortLayer;
                    glyph.sortingOrder = sortId;
                }

                if (scale != 1f)
                {
                    glyph.transform.localScale = new Vector3(scale, scale, scale);
                }

                float designX = initX + x + entry.width / 2f;
                glyph.transform.position = new Vector3(
                    CoordinateSystem.FlashXToWorldX(designX) / 100f,
                    CoordinateSystem.FlashYToWorldY(designY) / 100f,
                    0f);
                _glyphs.Add(glyph.gameObject);
            }

            x += entry.width;
            s += entry.width;
        }

        float shift = align == alignCenter ? s / 2f : align == alignRight ? s : 0f;
        if (shift == 0f)
        {
            return;
        }

        for (int g = first; g < _glyphs.Count; g++)
        {
            Transform t = _glyphs[g].transform;
            Vector3 p = t.position;
            t.position = new Vector3(p.X - shift / 100f, p.Y, p.Z);
        }
    }
}

/// <summary>The text holder pages and windows keep: every <see cref="Init"/> makes a fresh text under it.</summary>
public class GameFonts : Component
{
    public Template<Fonts>? font_link;
    private Fonts? fontObject;

    /// <summary>The text made by the last <see cref="Init"/>.</summary>
    internal Fonts? FontObject => fontObject;

    /// <summary>
    /// A label: a copy of the font holder at <paramref name="anchor"/>'s world x and y (z 0), a child of the anchor,
    /// showing <paramref name="text"/>. None, with a log line, without a template or an anchor.
    /// </summary>
    public static GameFonts? Label(Template<GameFonts>? link, SceneObject? anchor, string fontName, string text,
        ParamTable para)
    {
        if (link == null || anchor == null)
        {
            Log.Warn("label \"" + text + "\" has no font template or anchor");
            return null;
        }

        GameFonts label = link.Instantiate(anchor);
        Vector3 p = anchor.transform.position;
        label.transform.position = new Vector3(p.X, p.Y, 0f);
        label.Init(fontName, text, para);
        return label;
    }

    public void Init(string fontName, string content, ParamTable? Para)
    {
        if (font_link == null)
        {
            Log.Error("GameFonts: no font template on " + gameObject.name);
            return;
        }

        Fonts text = font_link.Instantiate(gameObject);
        Vector3 p = transform.position;
        text.transform.position = new Vector3(p.X, p.Y, 0f);
        fontObject = text;
        text.Init(fontName, content, Para);
    }

    public float GetFontWidth() => fontObject?.maxWidth ?? 0f;
}
