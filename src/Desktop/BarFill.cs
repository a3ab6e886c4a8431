using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// Fills the letterbox bars with the page's own background, stretched over the whole window, softly blurred and
/// darkened, so a window of any shape shows the orchard and never flat black. The blurred copy is made once per
/// background picture from a small mip level and kept; each frame costs one quad. Presses in the bars stay
/// ignored: this only draws.
/// </summary>
public sealed class BarFill : IDisposable
{
    /// <summary>Width of the blurred copy in pixels; it is stretched, so small is both cheap and soft.</summary>
    private const int SoftWidth = 40;
    private const int BlurRadius = 3;
    /// <summary>Brightness kept in the bars, so the picture itself stays the brightest thing on screen.</summary>
    public const float Darken = 0.55f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private Texture2D? _soft;
    private Texture2D? _source;

    public BarFill(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    /// <summary>
    /// The backmost picture that covers the view: the page background. The renderer gives its GPU
    /// texture (null while it cannot be shown).
    /// </summary>
    public static RenderItem? Background(StageWorld stage)
    {
        var cam = stage.Camera;
        float viewW = 2f * cam.HalfWidth, viewH = 2f * cam.HalfHeight;
        var items = stage.RenderList;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            float w = it.Size.X * new System.Numerics.Vector2(it.World.M11, it.World.M12).Length();
            float h = it.Size.Y * new System.Numerics.Vector2(it.World.M21, it.World.M22).Length();
            if (w >= viewW * 0.9f && h >= viewH * 0.9f && it.Color.W > 0.99f) return it;
        }
        return null;
    }

    /// <summary>Draws the bars' fill over the whole back buffer; the picture is drawn over it afterwards.</summary>
    public void Draw(Texture2D? background, Rectangle window, Rectangle picture)
    {
        if (picture == window || window.Width <= 0 || window.Height <= 0) return;
        if (background == null) return;
        if (!ReferenceEquals(background, _source) || _soft == null)
        {
            _soft?.Dispose();
            _soft = MakeSoft(background);
            _source = background;
        }
        if (_soft == null) return;

        // The blurred copy lies exactly under the picture and its edges run on into the bars (the sampler clamps
        // outside the texture), so the sky and the meadow continue from the picture at its own scale.
        float sx = _soft.Width / (float)picture.Width, sy = _soft.Height / (float)picture.Height;
        var source = new Rectangle((int)MathF.Floor((window.X - picture.X) * sx), (int)MathF.Floor((window.Y - picture.Y) * sy),
            (int)MathF.Ceiling(window.Width * sx) + 2, (int)MathF.Ceiling(window.Height * sy) + 2);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var at = new Vector2(picture.X + source.X / sx, picture.Y + source.Y / sy);
        _batch.Draw(_soft, at, source, Color.White, 0f, Vector2.Zero, new Vector2(1f / sx, 1f / sy), SpriteEffects.None, 0f);
        _batch.End();
    }

    /// <summary>The background's smallest mip level at least <see cref="SoftWidth"/> wide, box-blurred and darkened.</summary>
    private Texture2D? MakeSoft(Texture2D source)
    {
        try
        {
            int level = 0, w = source.Width, h = source.Height;
            while (level + 1 < source.LevelCount && w / 2 >= SoftWidth)
            {
                level++;
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }
            var px = new Color[w * h];
            source.GetData(level, null, px, 0, px.Length);
            var blurred = Blur(px, w, h, BlurRadius, Darken);
            var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
            tex.SetData(blurred);
            return tex;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"host: bar fill unavailable ({e.Message}); bars stay plain");
            return null;
        }
    }

    /// <summary>A box blur of <paramref name="radius"/> each way, twice (close to a gaussian), then scaled in brightness; opaque.</summary>
    public static Color[] Blur(Color[] px, int w, int h, int radius, float brightness)
    {
        var a = (Color[])px.Clone();
        var b = new Color[a.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            BoxPass(a, b, w, h, radius, horizontal: true);
            BoxPass(b, a, w, h, radius, horizontal: false);
        }
        for (int i = 0; i < a.Length; i++)
        {
            var c = a[i];
            a[i] = new Color((int)(c.R * brightness), (int)(c.G * brightness), (int)(c.B * brightness), 255);
        }
        return a;
    }

    private static void BoxPass(Color[] from, Color[] to, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        for (int line = 0; line < lines; line++)
        {
            for (int i = 0; i < len; i++)
            {
                int sr = 0, sg = 0, sb = 0, n = 0;
                for (int k = Math.Max(0, i - r); k <= Math.Min(len - 1, i + r); k++)
                {
                    var c = horizontal ? from[line * w + k] : from[k * w + line];
                    sr += c.R; sg += c.G; sb += c.B; n++;
                }
                to[horizontal ? line * w + i : i * w + line] = new Color(sr / n, sg / n, sb / n, 255);
            }
        }
    }

    public void Dispose()
    {
        _soft?.Dispose();
        _batch.Dispose();
    }
}
