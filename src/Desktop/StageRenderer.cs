using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;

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
    private readonly List<Texture2D> _owned = new();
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

    /// <summary>Sprites drawn in the last frame (for the debug overlay and tests).</summary>
    public int LastSpriteCount { get; private set; }

    public void Draw(Stage.Stage stage, Rectangle viewport)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        var cam = stage.Camera;
        var pos = cam.Position;
        var view = SpriteGeometry.View(new NVector2(pos.X, pos.Y), cam.HalfWidth, cam.HalfHeight, viewport.Width, viewport.Height);

        var saved = _device.Viewport;
        _device.Viewport = new Viewport(viewport);
        try
        {
            DrawSprites(stage.RenderList, view);
            DrawShapes(stage.Immediate.Shapes, view, viewport);
        }
        finally
        {
            _device.Viewport = saved;
        }
    }

    private void DrawSprites(IReadOnlyList<RenderItem> items, System.Numerics.Matrix3x2 view)
    {
        int drawn = 0;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var tex = Resolve(item.Texture);
            if (tex == null) continue;
            if (item.Color.W <= 0f) continue;
            if (!SpriteGeometry.TryPlace(item.World, item.Size, item.UvOffset, item.UvScale, tex.Width, tex.Height, view, out var p))
                continue;
            _batch.Draw(tex, new XnaVector2(p.Position.X, p.Position.Y), new Rectangle(p.SrcX, p.SrcY, p.SrcWidth, p.SrcHeight),
                Premultiplied(item.Color), p.Rotation, XnaVector2.Zero, new XnaVector2(p.Scale.X, p.Scale.Y), SpriteEffects.None, 0f);
            drawn++;
        }
        _batch.End();
        LastSpriteCount = drawn;
    }

    private void DrawShapes(IReadOnlyList<ImmediateShape> shapes, System.Numerics.Matrix3x2 view, Rectangle viewport)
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
        _device.RasterizerState = RasterizerState.CullNone;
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

    /// <summary>The GPU texture of a stage picture (loaded on first use); null when it cannot be shown.</summary>
    public Texture2D? TextureOf(OrchardLink.Stage.Texture t) => Resolve(t);

    /// <summary>The GPU texture for a stage picture, loaded premultiplied on first use; null when it cannot be shown.</summary>
    private Texture2D? Resolve(OrchardLink.Stage.Texture t)
    {
        if (t.Native is Texture2D cached) return cached;
        if (t.IsMissing || ReferenceEquals(t.Native, Unloadable)) return null;
        if (t.Pixels != null) return FromPixels(t);
        try
        {
            using var s = t.EncodedData != null ? new MemoryStream(t.EncodedData, writable: false) : _files.OpenResource(Textures.ResourceName(t.Name));
            if (s == null)
            {
                Log.Warn($"picture {t.Name}: not found in the resources");
                t.Native = Unloadable;
                return null;
            }
            var tex = WithMipmaps(Texture2D.FromStream(_device, s, DefaultColorProcessors.PremultiplyAlpha));
            tex.Name = t.Name;
            _owned.Add(tex);
            t.Native = tex;
            return tex;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"picture {t.Name}: cannot be loaded ({e.Message})");
            t.Native = Unloadable;
            return null;
        }
    }

    // A picture decoded away from the frame (a download): premultiplied and uploaded, nothing decoded here.
    private Texture2D? FromPixels(OrchardLink.Stage.Texture t)
    {
        var px = t.Pixels!;
        if (px.Length != t.Width * t.Height * 4)
        {
            Log.Warn($"picture {t.Name}: pixel data does not match its {t.Width}x{t.Height} size");
            t.Native = Unloadable;
            return null;
        }
        var premultiplied = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            premultiplied[i] = (byte)((px[i] * a + 127) / 255);
            premultiplied[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            premultiplied[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            premultiplied[i + 3] = (byte)a;
        }
        var flat = new Texture2D(_device, t.Width, t.Height);
        flat.SetData(premultiplied);
        var tex = WithMipmaps(flat);
        tex.Name = t.Name;
        _owned.Add(tex);
        t.Native = tex;
        return tex;
    }

    /// <summary>The same picture with a full mip chain, so it stays smooth when drawn smaller.</summary>
    private Texture2D WithMipmaps(Texture2D flat)
    {
        if (flat.Width * flat.Height <= 1 || flat.LevelCount > 1) return flat;
        int w = flat.Width, h = flat.Height;
        var level = new byte[w * h * 4];
        flat.GetData(level);
        var tex = new Texture2D(_device, w, h, mipmap: true, SurfaceFormat.Color);
        int levels = Math.Min(tex.LevelCount, MipChain.LevelCount(w, h));
        tex.SetData(0, null, level, 0, level.Length);
        for (int i = 1; i < levels; i++)
        {
            level = MipChain.Halve(level, w, h, out w, out h);
            tex.SetData(i, null, level, 0, level.Length);
        }
        flat.Dispose();
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _effect.Dispose();
        _batch.Dispose();
    }
}
