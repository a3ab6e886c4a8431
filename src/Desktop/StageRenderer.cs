using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace OrchardLink.Desktop;

/// <summary>
/// Draws a stage's frame: the render list (already sorted back to front) in one SpriteBatch pass, then the
/// immediate lines and quads on top. GPU textures are made on first use and kept on the stage's texture.
/// </summary>
public sealed class StageRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly IFiles _files;
    private readonly SpriteBatch _batch;
    private readonly BasicEffect _effect;
    private VertexPositionColor[] _vertices = new VertexPositionColor[600];

    // Marks a picture that failed to load, so it is not retried (and logged) every frame.
    private static readonly object Unloadable = new();

    public StageRenderer(GraphicsDevice device, IFiles files)
    {
        _device = device;
        _files = files;
        _batch = new SpriteBatch(device);
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
    }

    /// <summary>Pixels the last <see cref="DrawPicture"/> filled, counting each sprite's box inside its scissor (for the debug log).</summary>
    public long LastFill { get; private set; }

    /// <summary>Why the last <see cref="DrawPicture"/> redrew in full (null when it did not): for the debug log.</summary>
    public string? LastFullBecause { get; private set; }

    /// <summary>Sprites drawn in the last frame (for the debug overlay and tests).</summary>
    public int LastSpriteCount { get; private set; }

    /// <summary>The background of the game's picture, under every sprite.</summary>
    public static readonly XnaColor Background = new(18, 24, 30);

    // Bilinear within the nearest mip level: the art is drawn at about one size per window, so blending two levels on
    // every pixel (trilinear) costs twice the texture reads for a difference no one sees.
    private static readonly SamplerState Sampling = new()
    {
        Filter = TextureFilter.LinearMipPoint, AddressU = TextureAddressMode.Clamp, AddressV = TextureAddressMode.Clamp,
    };

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    // The game's picture, kept between frames so that a frame redraws only what changed in it.
    private RenderTarget2D? _picture;
    private RenderTarget2D? _check;
    private Color[]? _checkA, _checkB;

    /// <summary>The picture as last drawn by <see cref="DrawPicture"/>; null before the first.</summary>
    public RenderTarget2D? Picture => _picture;

    /// <summary>How the last <see cref="DrawPicture"/> went: the window pixels it redrew (all of the picture after a full redraw).</summary>
    public Rectangle LastRedrawn { get; private set; }

    /// <summary>The last <see cref="DrawPicture"/> redrew only <see cref="LastRedrawn"/>, a part of the picture (false after a full redraw or none).</summary>
    public bool LastWasRegion { get; private set; }

    /// <summary>Region redraws compared with a full redraw (<see cref="CheckRegions"/>), and how many differed.</summary>
    public int RegionsChecked { get; private set; }

    public int RegionsDiffering { get; private set; }

    /// <summary>Draw every region-redrawn frame a second time in full and compare (slow: a diagnostic for tests).</summary>
    public bool CheckRegions { get; set; }

    /// <summary>Always redraw the whole picture (a diagnostic: the same frames without damage tracking).</summary>
    public bool AlwaysFull { get; set; }

    /// <summary>
    /// Brings the kept picture (viewport-sized) up to date with the stage's last frame: in full when the stage says
    /// so (first frame, camera moved, new size) or the picture was lost; else only the rectangle the frame changed,
    /// behind a scissor, every sprite and shape that touches it drawn again in order.
    /// </summary>
    public RenderTarget2D? DrawPicture(StageWorld stage, Rectangle viewport)
    {
        LastWasRegion = false;
        if (viewport.Width <= 0 || viewport.Height <= 0) return _picture;
        var damage = stage.Damage;
        bool full = AlwaysFull || damage.Full || _picture == null
            || _picture.Width != viewport.Width || _picture.Height != viewport.Height;
        LastFullBecause = !full ? null : AlwaysFull ? "--redraw full" : damage.Full ? "the stage" : "the size";
        if (_picture == null || _picture.Width != viewport.Width || _picture.Height != viewport.Height)
        {
            _picture?.Dispose();
            _check?.Dispose();
            _check = null;
            _picture = new RenderTarget2D(_device, viewport.Width, viewport.Height, false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        var size = new Rectangle(0, 0, viewport.Width, viewport.Height);
        if (!PlanRedraw(stage, size, ref full)) return _picture;
        DrawInto(_picture, stage, size, full ? null : _regions);
        NoteRedrawn(region: !full);
        if (!full && CheckRegions) Compare(stage, size);
        return _picture;
    }

    /// <summary>
    /// Draws the stage's last frame straight into the window's back buffer (bound now) at the picture's place
    /// <paramref name="viewport"/>, for a window that can be shown a part at a time: all of it when
    /// <paramref name="whole"/> or the stage says so, else only the rectangles the frame changed. One pass of the
    /// renderer, not a pass into a kept picture and another to copy it out. Each rectangle is drawn whole (background
    /// and every sprite over it), so the back buffer's other pixels do not matter, and every pixel of the window is
    /// drawn the same way. <see cref="LastRegions"/> then lists what was drawn (none when nothing changed).
    /// </summary>
    public void DrawInPlace(StageWorld stage, Rectangle viewport, bool whole)
    {
        LastWasRegion = false;
        _regions.Clear();
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        var size = new Rectangle(0, 0, viewport.Width, viewport.Height);
        var damage = stage.Damage;
        LastFullBecause = whole ? "the window" : AlwaysFull ? "--redraw full" : damage.Full ? "the stage" : null;
        whole |= AlwaysFull || damage.Full;
        if (!PlanRedraw(stage, size, ref whole)) return;
        DrawInto(null, stage, viewport, _regions);
        NoteRedrawn(region: !whole);
        if (!whole && CheckRegions) CompareInPlace(stage, viewport);
    }

    /// <summary>
    /// Fills <see cref="LastRegions"/> with what the frame must redraw: the pixels it changed, or the whole picture
    /// when <paramref name="whole"/> is asked or most of it changed (one plain pass is then cheaper than several
    /// rectangles plus their bookkeeping). False when nothing needs drawing.
    /// </summary>
    private bool PlanRedraw(StageWorld stage, Rectangle size, ref bool whole)
    {
        _regions.Clear();
        if (!whole)
        {
            var damage = stage.Damage;
            if (!damage.Changed) return false;
            PixelRegions(stage, damage, size, _regions);
            if (_regions.Count == 0) return false;
            long area = 0;
            foreach (var r in _regions) area += (long)r.Width * r.Height;
            if (area * 10 > (long)size.Width * size.Height * 7)
            {
                whole = true;
                LastFullBecause = "the area";
            }
        }
        if (whole)
        {
            _regions.Clear();
            _regions.Add(size);
        }
        return true;
    }

    private void NoteRedrawn(bool region)
    {
        var union = _regions[0];
        foreach (var r in _regions) union = Rectangle.Union(union, r);
        LastRedrawn = union;
        LastWasRegion = region;
    }

    private readonly List<Rectangle> _regions = new();

    /// <summary>The picture's pixels the last <see cref="DrawPicture"/> redrew: one or more rectangles, apart from each other.</summary>
    public IReadOnlyList<Rectangle> LastRegions => _regions;

    /// <summary>
    /// The window pixels covering each of the frame's damaged world rectangles, one pixel wider all round for
    /// filtering; rectangles that touch once in pixels are joined, so none is drawn twice.
    /// </summary>
    private static void PixelRegions(StageWorld stage, FrameDamage damage, Rectangle size, List<Rectangle> into)
    {
        var cam = stage.Camera;
        var view = SpriteGeometry.View(new NVector2(cam.Position.X, cam.Position.Y), cam.HalfWidth, cam.HalfHeight, size.Width, size.Height);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var rects = damage.Rects;
        for (int k = 0; k < rects.Count; k++)
        {
            var (min, max) = rects[k];
            var p = PixelRegion(view, min, max, size);
            if (p.Width <= 0 || p.Height <= 0) continue;
            // Joined with any it meets, until it meets none.
            for (int i = 0; i < into.Count; i++)
            {
                if (!into[i].Intersects(p)) continue;
                p = Rectangle.Union(p, into[i]);
                into.RemoveAt(i);
                i = -1;
            }
            into.Add(p);
        }
    }

    private static Rectangle PixelRegion(System.Numerics.Matrix3x2 view, NVector2 min, NVector2 max, Rectangle size)
    {
        var a = NVector2.Transform(min, view);
        var b = NVector2.Transform(max, view);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        if (!float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return size;
        int l = (int)MathF.Floor(Math.Max(x0, -1f)) - 1, t = (int)MathF.Floor(Math.Max(y0, -1f)) - 1;
        int r = (int)MathF.Ceiling(Math.Min(x1, size.Width + 1f)) + 1, btm = (int)MathF.Ceiling(Math.Min(y1, size.Height + 1f)) + 1;
        return Rectangle.Intersect(size, new Rectangle(l, t, r - l, btm - t));
    }

    /// <param name="target">the kept picture or the check's; null draws into the back buffer, bound now</param>
    /// <param name="size">where the picture goes in the target (at 0,0 in a picture of its own)</param>
    /// <param name="regions">the rectangles to redraw (picture coordinates), each behind its scissor; null redraws everything</param>
    /// <param name="plain">always the plain background under everything (the check's reference)</param>
    private void DrawInto(RenderTarget2D? target, StageWorld stage, Rectangle size, List<Rectangle>? regions, bool plain = false)
    {
        // The check's reference pass leaves the frame's own count as it was.
        long fill = plain ? LastFill : 0;
        LastFill = 0;
        Prepare(stage, size);
        if (target != null) _device.SetRenderTarget(target);
        var saved = _device.Viewport;
        try
        {
            // A page's background that is opaque and covers all that is drawn is drawn opaque, with nothing under it;
            // otherwise the plain background goes under everything.
            if (regions != null)
            {
                _device.Viewport = new Viewport(size);
                foreach (var r in regions)
                {
                    bool covered = !plain && FirstSpriteCovers(stage, size, r);
                    // The scissor counts in the target's pixels, the sprites in the picture's.
                    _device.ScissorRectangle = new Rectangle(size.X + r.X, size.Y + r.Y, r.Width, r.Height);
                    if (!covered)
                    {
                        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, Scissored);
                        _batch.Draw(White(), r, Background);
                        _batch.End();
                    }
                    Draw(stage, size, Scissored, covered, r);
                }
            }
            else
            {
                bool covered = !plain && FirstSpriteCovers(stage, size, size);
                if (!covered) _device.Clear(Background);
                Draw(stage, size, RasterizerState.CullNone, covered, new Rectangle(0, 0, size.Width, size.Height));
            }
        }
        finally
        {
            _device.Viewport = saved;
            if (target != null) _device.SetRenderTarget(null);
            if (plain) LastFill = fill;
        }
    }

    private readonly List<Rectangle> _wholeRegion = new(1);

    /// <summary>
    /// The window's picture, after a frame drawn in place, against the same frame drawn there in full the plain way:
    /// every pixel counts, those drawn now and those left from the frames before. The reference is drawn into the back
    /// buffer too (what goes out is only the part just drawn), as pictures drawn into a texture may round a colour
    /// differently in a pixel here and there.
    /// </summary>
    private void CompareInPlace(StageWorld stage, Rectangle viewport)
    {
        int n = viewport.Width * viewport.Height;
        if (_checkA == null || _checkA.Length != n)
        {
            _checkA = new Color[n];
            _checkB = new Color[n];
        }
        _device.GetBackBufferData(viewport, _checkA, 0, n);
        _wholeRegion.Clear();
        _wholeRegion.Add(new Rectangle(0, 0, viewport.Width, viewport.Height));
        DrawInto(null, stage, viewport, _wholeRegion, plain: true);
        _device.GetBackBufferData(viewport, _checkB!, 0, n);
        CountDifferences(viewport.Width);
    }

    /// <summary>
    /// The frame just region-redrawn against the same frame drawn in full, the plain way (background cleared, every
    /// sprite blended); a difference is logged.
    /// </summary>
    private void Compare(StageWorld stage, Rectangle size)
    {
        _check ??= new RenderTarget2D(_device, size.Width, size.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        DrawInto(_check, stage, size, null, plain: true);
        int n = size.Width * size.Height;
        if (_checkA == null || _checkA.Length != n)
        {
            _checkA = new Color[n];
            _checkB = new Color[n];
        }
        _picture!.GetData(_checkA);
        _check.GetData(_checkB!);
        CountDifferences(size.Width);
    }

    /// <summary>The region redraw's picture (<see cref="_checkA"/>) against the full one (<see cref="_checkB"/>), logged when they differ.</summary>
    private void CountDifferences(int width)
    {
        int differing = 0, first = -1;
        for (int i = 0; i < _checkA!.Length; i++)
            if (_checkA[i] != _checkB![i])
            {
                differing++;
                if (first < 0) first = i;
            }
        RegionsChecked++;
        if (differing == 0) return;
        RegionsDiffering++;
        Log.Error($"host: region redraw of {LastRedrawn} differs from a full redraw in {differing} pixels, first at {first % width},{first / width}");
    }

    /// <summary>
    /// Before the window is shown: the sprite pass is drawn once, small, so the GL compiles its shaders and the
    /// renderer its code for it now (about 75 ms on an empty shader cache), not in the first frame while the window
    /// stands black. Pictures are usually not powers of two and have mip levels; the stand-in does too. A software
    /// renderer makes its code for each kind of target, so the pass goes where the frames will draw: straight into the
    /// back buffer (<paramref name="inPlace"/>, see <see cref="DrawInPlace"/>), or into a kept picture, then its copy
    /// to the window. None of it is seen: the first frame clears the back buffer and draws it whole. The opaque pass of
    /// a page's background waits for <see cref="WarmOpaque"/>: until then that background is blended, to the same pixels.
    /// </summary>
    public void Warm(SpriteBatch composite, bool inPlace)
    {
        _warmInPlace = inPlace;
        using var picture = StandIn();
        var all = new Rectangle(0, 0, 6, 6);
        if (inPlace)
        {
            var saved = _device.ScissorRectangle;
            _device.ScissorRectangle = all;
            WarmPass(picture, BlendState.AlphaBlend, Scissored, new Rectangle(1, 1, 4, 3));
            _device.ScissorRectangle = saved;
            return;
        }
        using var target = WarmPassInPicture(picture, BlendState.AlphaBlend, new Rectangle(1, 1, 4, 3));
        composite.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        composite.Draw(target, all, XnaColor.White);
        composite.End();
    }

    private bool _warmInPlace;

    // Whether the opaque pass has its code: before it, drawing a background opaque would make the frame wait for it.
    private bool _opaqueReady;

    /// <summary>
    /// Makes the code of the opaque pass (a page's background drawn with nothing under it), after the first picture
    /// is out: some 35 ms that the launch no longer waits for. Nothing is drawn where it shows: in the back buffer the
    /// stand-in lies outside the picture and is clipped away whole (the code is made all the same).
    /// </summary>
    public void WarmOpaque()
    {
        if (_opaqueReady) return;
        _opaqueReady = true;
        using var picture = StandIn();
        if (_warmInPlace)
        {
            WarmPass(picture, BlendState.Opaque, Scissored, new Rectangle(-16, -16, 5, 5));
            return;
        }
        WarmPassInPicture(picture, BlendState.Opaque, new Rectangle(0, 0, 5, 5)).Dispose();
    }

    // A warm-up pass drawn into a small kept picture of its own, which the caller disposes.
    private RenderTarget2D WarmPassInPicture(Texture2D picture, BlendState blend, Rectangle at)
    {
        var target = new RenderTarget2D(_device, 6, 6, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(target);
        try
        {
            WarmPass(picture, blend, RasterizerState.CullNone, at);
        }
        finally
        {
            _device.SetRenderTarget(null);
        }
        return target;
    }

    private Texture2D StandIn()
    {
        var picture = new Texture2D(_device, 6, 6, mipmap: true, SurfaceFormat.Color);
        for (int level = 0, side = 6; level < picture.LevelCount; level++, side = Math.Max(1, side / 2))
            picture.SetData(level, null, new XnaColor[side * side], 0, side * side);
        return picture;
    }

    private void WarmPass(Texture2D picture, BlendState blend, RasterizerState raster, Rectangle at)
    {
        _batch.Begin(SpriteSortMode.Deferred, blend, Sampling, DepthStencilState.None, raster);
        _batch.Draw(picture, at, XnaColor.White);
        _batch.End();
    }

    private Texture2D? _white;

    private Texture2D White()
    {
        if (_white != null) return _white;
        _white = new Texture2D(_device, 1, 1);
        _white.SetData([XnaColor.White]);
        return _white;
    }

    /// <summary>The whole frame into the current target's <paramref name="viewport"/> (no background).</summary>
    public void Draw(StageWorld stage, Rectangle viewport) =>
        Draw(stage, viewport, RasterizerState.CullNone, opaqueFirst: false, new Rectangle(0, 0, viewport.Width, viewport.Height));

    private static System.Numerics.Matrix3x2 ViewOf(StageWorld stage, Rectangle viewport)
    {
        var cam = stage.Camera;
        return SpriteGeometry.View(new NVector2(cam.Position.X, cam.Position.Y), cam.HalfWidth, cam.HalfHeight, viewport.Width, viewport.Height);
    }

    /// <param name="area">the pixels being drawn (the scissor, or all of the viewport): sprites wholly outside are left out</param>
    private void Draw(StageWorld stage, Rectangle viewport, RasterizerState raster, bool opaqueFirst, Rectangle area)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        var view = ViewOf(stage, viewport);
        var saved = _device.Viewport;
        _device.Viewport = new Viewport(viewport);
        try
        {
            DrawSprites(stage.RenderList, view, raster, opaqueFirst, area);
            DrawShapes(stage.Immediate.Shapes, view, viewport, raster);
        }
        finally
        {
            _device.Viewport = saved;
        }
    }

    /// <summary>The first sprite drawn, and where, or -1 when none is.</summary>
    private int FirstDrawn(IReadOnlyList<RenderItem> items, int from, System.Numerics.Matrix3x2 view, out Texture2D? tex,
        out SpriteGeometry.Placement p)
    {
        for (int i = from; i < items.Count; i++)
        {
            var item = items[i];
            tex = Resolve(item.Texture);
            if (tex == null || item.Color.W <= 0f) continue;
            if (SpriteGeometry.TryPlace(item.World, item.Size, item.UvOffset, item.UvScale, tex.Width, tex.Height, view, out p))
                return i;
        }
        tex = null;
        p = default;
        return -1;
    }

    /// <summary>
    /// Whether the frame's first sprite is an opaque picture, not faded, drawn square to the screen over all of
    /// <paramref name="area"/> (a page's background): then it can be drawn without blending and with nothing under it.
    /// </summary>
    private bool FirstSpriteCovers(StageWorld stage, Rectangle viewport, Rectangle area)
    {
        var items = stage.RenderList;
        int i = FirstDrawn(items, 0, ViewOf(stage, viewport), out _, out var p);
        return i >= 0 && items[i].Color.W >= 1f && items[i].Texture.Native is Loaded { Opaque: true }
            && p.Covers(area.Left, area.Top, area.Right, area.Bottom);
    }

    private void DrawSprites(IReadOnlyList<RenderItem> items, System.Numerics.Matrix3x2 view, RasterizerState raster, bool opaqueFirst,
        Rectangle area)
    {
        int drawn = 0, from = 0;
        if (opaqueFirst && FirstDrawn(items, 0, view, out var tex, out var p) is int first and >= 0)
        {
            // Opaque and not faded, it gives the same pixels blended; opaque spares reading what is under it.
            _batch.Begin(SpriteSortMode.Deferred, _opaqueReady ? BlendState.Opaque : BlendState.AlphaBlend, Sampling,
                DepthStencilState.None, raster);
            DrawSprite(items[first], tex!, p);
            LastFill += Filled(p, area);
            _batch.End();
            drawn++;
            from = first + 1;
        }
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, Sampling, DepthStencilState.None, raster);
        for (int i = from; i < items.Count; i++)
        {
            i = FirstDrawn(items, i, view, out var t, out var q);
            if (i < 0) break;
            // The scissor or the viewport would drop all of its pixels; leaving it out spares the GPU its triangles
            // (and a software renderer their set-up, which a small redraw of a full page is mostly made of).
            if (q.Misses(area.Left, area.Top, area.Right, area.Bottom)) continue;
            LastFill += Filled(q, area);
            DrawSprite(items[i], t!, q);
            drawn++;
        }
        _batch.End();
        LastSpriteCount = drawn;
    }

    private static long Filled(SpriteGeometry.Placement p, Rectangle area)
    {
        var (x0, y0, x1, y1) = p.Bounds();
        float w = MathF.Min(x1, area.Right) - MathF.Max(x0, area.Left), h = MathF.Min(y1, area.Bottom) - MathF.Max(y0, area.Top);
        return w > 0 && h > 0 ? (long)(w * h) : 0;
    }

    private void DrawSprite(RenderItem item, Texture2D tex, SpriteGeometry.Placement p) =>
        _batch.Draw(tex, new XnaVector2(p.Position.X, p.Position.Y), new Rectangle(p.SrcX, p.SrcY, p.SrcWidth, p.SrcHeight),
            Premultiplied(item.Color), p.Rotation, XnaVector2.Zero, new XnaVector2(p.Scale.X, p.Scale.Y), SpriteEffects.None, 0f);

    private void DrawShapes(IReadOnlyList<ImmediateShape> shapes, System.Numerics.Matrix3x2 view, Rectangle viewport, RasterizerState raster)
    {
        if (shapes.Count == 0) return;
        int needed = shapes.Count * 6;
        if (_vertices.Length < needed) _vertices = new VertexPositionColor[Math.Max(needed, _vertices.Length * 2)];
        int n = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            NVector2 a, b, c, d;
            if (s.Kind == ImmediateShapeKind.Line)
                (a, b, c, d) = SpriteGeometry.LineQuad(s.P0, s.P1, s.Width);
            else
                (a, b, c, d) = (s.P0, s.P1, s.P2, s.P3);
            var col = Premultiplied(s.Color);
            a = NVector2.Transform(a, view);
            b = NVector2.Transform(b, view);
            c = NVector2.Transform(c, view);
            d = NVector2.Transform(d, view);
            _vertices[n++] = V(a, col);
            _vertices[n++] = V(b, col);
            _vertices[n++] = V(c, col);
            _vertices[n++] = V(a, col);
            _vertices[n++] = V(c, col);
            _vertices[n++] = V(d, col);
        }
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = raster;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, n / 3);
        }
    }

    private static VertexPositionColor V(NVector2 p, XnaColor c) => new(new Vector3(p.X, p.Y, 0), c);

    /// <summary>Straight RGBA 0..1 to the premultiplied colour that AlphaBlend expects.</summary>
    public static XnaColor Premultiplied(NVector4 c)
    {
        float a = Math.Clamp(c.W, 0f, 1f);
        return new XnaColor(Math.Clamp(c.X, 0f, 1f) * a, Math.Clamp(c.Y, 0f, 1f) * a, Math.Clamp(c.Z, 0f, 1f) * a, a);
    }

    // Pictures ------------------------------------------------------------------------------------------------------
    //
    // A picture is decoded, premultiplied and given its smaller copies (mip levels) on worker threads, all pictures
    // of a frame at once, and only then handed to the GPU. The art is made at twice the size a normal window shows
    // it, so the levels larger than the window ever draws are not kept at all: the texture starts at the level
    // that matches the window's scale (chosen again when the window size crosses a power of two). Pictures no frame
    // has drawn for a while (a page left behind) are released and loaded again if they come back.

    /// <summary>Pictures unused for this long are released.</summary>
    public static readonly TimeSpan ReleaseAfter = TimeSpan.FromSeconds(10);

    private sealed class Loaded(OrchardLink.Stage.Texture source, Texture2D gpu, bool opaque)
    {
        public readonly OrchardLink.Stage.Texture Source = source;
        public readonly Texture2D Gpu = gpu;
        public readonly bool Opaque = opaque;
        public long LastUsed;
    }

    private readonly List<Loaded> _loaded = new();
    private readonly System.Diagnostics.Stopwatch _age = System.Diagnostics.Stopwatch.StartNew();
    private long _lastSweep;
    private int _skipLevels = -1;
    private readonly List<OrchardLink.Stage.Texture> _toLoad = new();

    /// <summary>Pictures decoded ahead of the first frame, taken from here when they match.</summary>
    public PicturePrefetch? Prefetch { get; set; }

    /// <summary>Mip levels left out at the top for the current window size (0: the full-size picture is kept).</summary>
    public int SkippedLevels => Math.Max(0, _skipLevels);

    /// <summary>Pictures now on the GPU.</summary>
    public int LoadedPictures => _loaded.Count;

    /// <summary>Levels to leave out when the picture is <paramref name="viewportHeight"/> pixels for <paramref name="worldHeight"/> world units.</summary>
    public static int LevelsToSkip(int viewportHeight, float worldHeight)
    {
        if (viewportHeight <= 0 || !(worldHeight > 0)) return 0;
        double artPerScreen = worldHeight * Textures.PixelsPerUnit / viewportHeight;
        int skip = 0;
        while (artPerScreen >= 2 - 1e-6)
        {
            artPerScreen /= 2;
            skip++;
        }
        return skip;
    }

    /// <summary>
    /// Loads, in parallel, every picture the frame shows that is not on the GPU yet, at the levels the picture's size
    /// <paramref name="viewport"/> keeps (the first frame's from those decoded ahead); frees pictures left unused.
    /// Drawing does this itself; a caller that needs one of them before (the bars' background) calls it first, so
    /// that picture is not loaded alone and whole.
    /// </summary>
    public void Prepare(StageWorld stage, Rectangle viewport)
    {
        int skip = LevelsToSkip(viewport.Height, stage.Camera.HalfHeight * 2);
        if (skip != _skipLevels)
        {
            if (_skipLevels >= 0) ReleaseAll();
            _skipLevels = skip;
        }
        _toLoad.Clear();
        var items = stage.RenderList;
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Texture;
            if (t.Native == null && !t.IsMissing && !_toLoad.Contains(t)) _toLoad.Add(t);
        }
        if (_toLoad.Count > 0) Load(_toLoad, skip);
        long now = _age.ElapsedTicks;
        if (now - _lastSweep > System.Diagnostics.Stopwatch.Frequency) Sweep(now);
    }

    /// <summary>Log each batch of pictures loaded, with the time it took (debug).</summary>
    public bool LogLoads { get; set; }

    private void Load(List<OrchardLink.Stage.Texture> pictures, int skip)
    {
        long started = _age.ElapsedTicks;
        var decoded = new MipChain.Levels?[pictures.Count];
        var errors = new string?[pictures.Count];
        var took = new long[pictures.Count];
        if (Prefetch != null)
            for (int i = 0; i < pictures.Count; i++)
                if (pictures[i].EncodedData == null) decoded[i] = Prefetch.Take(pictures[i].Name, skip);
        Parallel.For(0, pictures.Count, i =>
        {
            if (decoded[i] != null) return;
            long from = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                var t = pictures[i];
                if (t.Pixels is { } px)
                {
                    // Decoded away from the frame already (a download): premultiplied and halved here, not decoded.
                    if (px.Length != t.Width * t.Height * 4) errors[i] = $"pixel data does not match its {t.Width}x{t.Height} size";
                    else decoded[i] = MipChain.FromStraight((byte[])px.Clone(), t.Width, t.Height, skip);
                    return;
                }
                byte[]? bytes = t.EncodedData ?? ReadResource(t.Name);
                if (bytes == null) errors[i] = "not found in the resources";
                else decoded[i] = MipChain.Decode(bytes, skip);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                errors[i] = $"cannot be loaded ({e.Message})";
            }
            took[i] = System.Diagnostics.Stopwatch.GetTimestamp() - from;
        });
        for (int i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            if (decoded[i] is not { } d)
            {
                Log.Warn($"picture {t.Name}: {errors[i] ?? "cannot be loaded"}");
                t.Native = Unloadable;
                continue;
            }
            var tex = new Texture2D(_device, d.Width, d.Height, mipmap: d.Data.Count > 1, SurfaceFormat.Color) { Name = t.Name };
            int levels = Math.Min(tex.LevelCount, d.Data.Count);
            for (int level = 0; level < levels; level++) tex.SetData(level, null, d.Data[level], 0, d.Data[level].Length);
            t.Content = d.Content;
            var loaded = new Loaded(t, tex, d.Opaque) { LastUsed = _age.ElapsedTicks };
            _loaded.Add(loaded);
            t.Native = loaded;
        }
        if (LogLoads)
        {
            int slowest = 0;
            for (int i = 1; i < took.Length; i++)
                if (took[i] > took[slowest]) slowest = i;
            double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            Log.Info($"host: loaded {pictures.Count} pictures in {(_age.ElapsedTicks - started) * ms:0.0} ms (slowest {pictures[slowest].Name}, {took[slowest] * ms:0.0} ms): {string.Join(", ", pictures.Select(p => p.Name))}");
        }
    }

    private byte[]? ReadResource(string name)
    {
        using var s = _files.OpenResource(Textures.ResourceName(name));
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private void Sweep(long now)
    {
        _lastSweep = now;
        long limit = (long)(ReleaseAfter.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var l = _loaded[i];
            if (now - l.LastUsed <= limit) continue;
            Release(l);
            _loaded.RemoveAt(i);
        }
    }

    private static void Release(Loaded l)
    {
        if (ReferenceEquals(l.Source.Native, l)) l.Source.Native = null;
        l.Gpu.Dispose();
    }

    private void ReleaseAll()
    {
        foreach (var l in _loaded) Release(l);
        _loaded.Clear();
    }

    /// <summary>The GPU texture of a stage picture (loaded on first use); null when it cannot be shown.</summary>
    public Texture2D? TextureOf(OrchardLink.Stage.Texture t) => Resolve(t);

    /// <summary>The GPU texture for a stage picture, loaded on the spot when Prepare has not; null when it cannot be shown.</summary>
    private Texture2D? Resolve(OrchardLink.Stage.Texture t)
    {
        if (t.Native == null && !t.IsMissing)
        {
            _toLoad.Clear();
            _toLoad.Add(t);
            Load(_toLoad, Math.Max(0, _skipLevels));
        }
        if (t.Native is not Loaded l) return null;
        l.LastUsed = _age.ElapsedTicks;
        return l.Gpu;
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _check?.Dispose();
        _white?.Dispose();
        ReleaseAll();
        _effect.Dispose();
        _batch.Dispose();
    }
}
