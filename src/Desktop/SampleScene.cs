/*
 * Fills a stage with a handful of demo objects and leaves them to run by themselves. Build makes
 * each sprite, sets its picture and scale, then attaches a small component; after that the stage's
 * callbacks drive everything through Update, pointer events and OnAfterRender. Pictures come from
 * the resource folder by name, and where none matches or loads, Generated paints pixels into an
 * RGBA array and turns them into a texture through PNG bytes. The components share no fields;
 * motion comes from Clock, except the glide, which hands each leg to Tween.
 */
using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// A small live scene for the window until the game's own start scene is wired in: a backdrop, a rotating
/// picture, one fading in and out, one gliding back and forth by a tween, a line drawn over the frame and a
/// button that answers a press with a chime. Uses packaged pictures when there are any, otherwise draws its own.
/// </summary>
public sealed class SampleScene : IStartScene
{
    public const string ButtonName = "SampleButton";

    /// <summary>Design position of the button's centre in a 480 x 800 viewport (for tests that press it).</summary>
    public static readonly Vector2 ButtonDesignPosition = new(240, 640);

    public void Build(StageWorld stage, HostOptions options)
    {
        // Always three entries, packaged or drawn, so the indexes 0 to 2 used below hold even
        // without a resource folder.
        var pictures = PickPictures(stage, 3);
        var all = PictureNames(stage);

        var backdrop = Sprite(stage, "SampleBackdrop",
            Packaged(all, n => n.Contains("menu_background", StringComparison.OrdinalIgnoreCase)) ?? Generated.Backdrop(), new Vector3(0, 0, 10));
        // Dividing by the picture's own world size makes any picture fill 4.8 x 8 units, stretched
        // if its proportions differ: one 0.48 units wide gets an x scale of 10. The texture must
        // already be set, as Sprite has done.
        backdrop.transform.localScale = new Vector3(4.8f / backdrop.GetComponent<SpriteRenderer>()!.worldSize.X,
            8f / backdrop.GetComponent<SpriteRenderer>()!.worldSize.Y, 1);

        var spinner = Sprite(stage, "SampleSpinner", pictures[0], new Vector3(-1.2f, 1.6f, 0));
        spinner.transform.localScale = new Vector3(1.6f, 1.6f, 1);
        spinner.AddComponent<Spin>();

        var fader = Sprite(stage, "SampleFader", pictures[1], new Vector3(1.2f, 1.6f, 0));
        fader.transform.localScale = new Vector3(1.6f, 1.6f, 1);
        fader.AddComponent<Pulse>();

        var glider = Sprite(stage, "SampleGlider", pictures[2], new Vector3(-1.4f, -0.4f, 0));
        glider.transform.localScale = new Vector3(1.6f, 1.6f, 1);
        glider.AddComponent<Glide>();

        // This position and ButtonDesignPosition describe one spot and must move together: with
        // 4.8 x 8 units shown in 480 x 800 pixels around the origin, y -2.4 lies 240 pixels below
        // the middle, at 400 + 240 = 640.
        var button = Sprite(stage, ButtonName,
            Packaged(all, n => n.EndsWith("button_green.png", StringComparison.OrdinalIgnoreCase)) ?? Generated.Button(), new Vector3(0, -2.4f, 0));
        var r = button.GetComponent<SpriteRenderer>()!;
        r.sortingOrder = 5;
        // Sized from the renderer, so the collider fits whichever picture was chosen, packaged or
        // drawn.
        button.AddComponent<BoxCollider2D>().size = r.worldSize;
        button.AddComponent<PressMe>();

        stage.CreateObject("SampleLines").AddComponent<Squiggle>();
    }

    private static SceneObject Sprite(StageWorld stage, string name, Texture texture, Vector3 position)
    {
        var obj = stage.CreateObject(name);
        obj.transform.position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.material.mainTexture = texture;
        return obj;
    }

    /// <summary>Every packaged picture by resource name ("pictures/fruit_01.png"), sorted; empty without resources.</summary>
    private static List<string> PictureNames(StageWorld stage)
    {
        string? folder = stage.Services.Files.ResourceFolder;
        // An empty list is a normal result: callers then fall back to drawn pictures.
        if (folder == null || !Directory.Exists(folder)) return [];
        try
        {
            // Enumeration is lazy, so ToList has to run inside the try for errors met while
            // walking the folders to be caught. Forward slashes give the same names on each
            // platform, and ordinal order makes the picks repeatable.
            return Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
                .Where(n => !n.Contains("contact", StringComparison.OrdinalIgnoreCase))
                .OrderBy(n => n, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sample scene: cannot list pictures ({e.Message})");
            return [];
        }
    }

    /// <summary>
    /// Returns the first match, in list order, that really loads; a match that is missing only
    /// moves the search on. Null lets the caller choose a drawn picture with ??. The slice drops
    /// ".png", so "pictures/fruit_01.png" is looked up as "pictures/fruit_01".
    /// </summary>
    private static Texture? Packaged(List<string> names, Func<string, bool> match)
    {
        foreach (string n in names)
            if (match(n) && Textures.Get(n[..^4]) is { IsMissing: false } t) return t;
        return null;
    }

    /// <summary>Up to <paramref name="count"/> packaged fruit pictures, padded with drawn ones.</summary>
    private static Texture[] PickPictures(StageWorld stage, int count)
    {
        var found = new List<Texture>();
        // Spread the picks over the set rather than taking three neighbours.
        var fruit = PictureNames(stage).Where(n => Path.GetFileName(n).StartsWith("fruit", StringComparison.OrdinalIgnoreCase)).ToList();
        // Ten fruits and a count of 3 give a step of 3, trying 0, 3, 6 and, if one of those failed
        // to load, 9. With two fruits the division yields 0, and Math.Max keeps the loop moving.
        for (int i = 0; i < fruit.Count && found.Count < count; i += Math.Max(1, fruit.Count / count))
            if (Textures.Get(fruit[i][..^4]) is { IsMissing: false } t) found.Add(t);
        var colours = new[] { new Vector3(0.93f, 0.26f, 0.21f), new Vector3(1f, 0.62f, 0.1f), new Vector3(0.45f, 0.3f, 0.75f) };
        // Continues at the first empty slot, so with one packaged picture found the drawn ones are
        // sample-fruit-1 and sample-fruit-2, in the second and third colours.
        for (int i = found.Count; i < count; i++)
            found.Add(Generated.Fruit($"sample-fruit-{i}", colours[i % colours.Length]));
        return found.ToArray();
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Degrees per second times the frame's duration: a full turn takes four seconds at any
        /// frame rate.
        /// </summary>
        public override void Update() => transform.localEulerZ += 90f * Clock.deltaTime;
    }

    private sealed class Pulse : Component
    {
        public override void Update()
        {
            var m = GetComponent<SpriteRenderer>()!.material;
            // Alpha swings between 0.10 and 1.00, so the picture never vanishes entirely; a cycle
            // lasts 2π / 2.5, about 2.5 seconds. Only W changes, the colour stays.
            m.color = m.color with { W = 0.55f + 0.45f * MathF.Cos(Clock.time * 2.5f) };
        }
    }

    /// <summary>Back and forth along x through the tween facility; each leg's completion starts the next.</summary>
    private sealed class Glide : Component
    {
        /// <summary>
        /// Direction of the next leg; true at first because Build places the glider at the left
        /// end, x -1.4.
        /// </summary>
        private bool _right = true;

        public override void Start() => Leg();

        public void Leg()
        {
            var p = transform.position;
            float x = _right ? 1.4f : -1.4f;
            // Flipped before the tween starts, so the call made on completion heads the other way.
            // The tween finds that method by its name, which nameof keeps in step with a rename.
            _right = !_right;
            Tween.MoveTo(gameObject, new ParamTable
            {
                ["position"] = new Vector3(x, p.Y, p.Z),
                ["time"] = 1.6f,
                ["easetype"] = "easeInOutSine",
                ["oncomplete"] = nameof(Leg),
            });
        }
    }

    private sealed class PressMe : Component
    {
        /// <summary>
        /// Kept without an extension, the form PlayOneShot is given; only the existence test adds
        /// ".wav".
        /// </summary>
        private const string PackagedClick = "sounds/sfx_button";

        public override void OnPointerDown(PointerEvent e)
        {
            Log.Info($"sample: {name} pressed at {e.screen.X:0},{e.screen.Y:0}");
            transform.localScale = new Vector3(0.92f, 0.92f, 1);
        }

        public override void OnPointerUp(PointerEvent e)
        {
            // Restores a fixed scale of one rather than a remembered one, which fits because Build
            // leaves the button unscaled.
            transform.localScale = Vector3.One;
            var files = stage.Services.Files;
            stage.Services.Audio.PlayOneShot(files.ResourceExists(PackagedClick + ".wav") ? PackagedClick : DesktopAudio.ChimeClip, 0.8f);
        }

        public override void OnKey(string key) => Log.Info($"sample: key {key}");

        public override void OnPause(bool paused) => Log.Info($"sample: pause {paused}");

        public override void OnFocus(bool focused) => Log.Info($"sample: focus {focused}");

        public override void OnQuit() => Log.Info("sample: quit");
    }

    /// <summary>A jittering line between the two top pictures and a small quad, drawn over the frame.</summary>
    private sealed class Squiggle : Component
    {
        public override void OnAfterRender()
        {
            var draw = stage.Immediate;
            // These ends repeat the positions Build gives the spinner and the fader; moving those
            // sprites means changing them here too.
            var a = new Vector2(-1.2f, 1.6f);
            var b = new Vector2(1.2f, 1.6f);
            const int n = 12;
            var prev = a;
            for (int i = 1; i <= n; i++)
            {
                float t = (float)i / n;
                // One and a half waves along the line, moving with time. The line starts exactly
                // at a, but its last point swings up to 0.12 units above or below b.
                var p = Vector2.Lerp(a, b, t) + new Vector2(0, 0.12f * MathF.Sin(t * MathF.PI * 3 + Clock.time * 4f));
                draw.Line(prev, p, 0.03f, new Vector4(1f, 0.9f, 0.3f, 0.95f));
                prev = p;
            }
            float s = 0.12f;
            var c = new Vector2(0, 0.6f);
            float ang = Clock.time;
            // Turns a corner offset by ang around c. With ang equal to the time in seconds, a turn
            // takes about 6.3 seconds.
            Vector2 R(float dx, float dy) => c + new Vector2(dx * MathF.Cos(ang) - dy * MathF.Sin(ang), dx * MathF.Sin(ang) + dy * MathF.Cos(ang));
            // Corners go round the edge in order, since the renderer splits a quad into triangles
            // 1-2-3 and 1-3-4.
            draw.Quad(R(-s, -s), R(s, -s), R(s, s), R(-s, s), new Vector4(1f, 1f, 1f, 0.8f));
        }
    }

    /// <summary>Pictures drawn in code, for when the packaged art is not there.</summary>
    internal static class Generated
    {
        public static Texture Backdrop()
        {
            const int w = 48, h = 80;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                float t = (float)y / (h - 1);
                // sky blue to meadow green, the horizon two thirds down
                var sky = Vector3.Lerp(new Vector3(0.42f, 0.72f, 0.96f), new Vector3(0.78f, 0.9f, 0.98f), Math.Min(1, t / 0.66f));
                var meadow = Vector3.Lerp(new Vector3(0.55f, 0.8f, 0.35f), new Vector3(0.3f, 0.6f, 0.2f), Math.Max(0, (t - 0.66f) / 0.34f));
                // A hard switch at the horizon: row 52 (t about 0.658) is still sky, row 53 (about
                // 0.671) is meadow.
                var c = t < 0.66f ? sky : meadow;
                for (int x = 0; x < w; x++) Put(px, (y * w + x) * 4, c, 1f);
            }
            return Png("sample-backdrop", w, h, px);
        }

        /// <summary>A round fruit: shaded disc, highlight to the upper left, a leaf, a warm dark outline.</summary>
        public static Texture Fruit(string name, Vector3 colour)
        {
            const int size = 94;
            var px = new byte[size * size * 4];
            var centre = new Vector2(47, 50);
            const float radius = 36;
            var outline = new Vector3(0.35f, 0.2f, 0.1f);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = Vector2.Distance(p, centre);
                    // Solid up to 37.5 pixels from the centre and gone at 38.5, which leaves a
                    // one-pixel soft edge.
                    float a = Math.Clamp(radius + 2.5f - d, 0, 1);
                    var light = Vector2.Distance(p, centre + new Vector2(-12, -12)) / (radius * 1.6f);
                    // Brightness falls from 1.25 at the light's centre to 0.7 at 57.6 pixels away;
                    // channels pushed above 1 are clamped in Put.
                    var c = colour * (1.25f - 0.55f * light);
                    c = Vector3.Lerp(c, Vector3.One, Math.Clamp(1 - Vector2.Distance(p, centre + new Vector2(-13, -14)) / 8f, 0, 1) * 0.8f);
                    if (d > radius - 1) c = outline;
                    // leaf
                    var q = p - new Vector2(58, 14);
                    float leaf = (q.X * q.X) / 130f + (q.Y * q.Y) / 30f;
                    // Inside the ellipse only where the disc is not solid, so the leaf appears to
                    // sit behind the fruit.
                    if (leaf < 1 && a < 1) { c = new Vector3(0.3f, 0.65f, 0.2f); a = 1; }
                    Put(px, (y * size + x) * 4, c, a);
                }
            return Png(name, size, size, px);
        }

        /// <summary>A glossy green pill with a white play triangle.</summary>
        public static Texture Button()
        {
            const int w = 200, h = 80;
            var px = new byte[w * h * 4];
            const float r = 36;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Nearest point on the pill's middle line, x 40 to 160. Distance to it gives
                    // straight sides and round ends: at x 10.5 on the middle height, d is 29.5,
                    // inside the radius of 36.
                    float cx = Math.Clamp(p.X, 40, w - 40);
                    float d = Vector2.Distance(p, new Vector2(cx, 40));
                    float a = Math.Clamp(r + 0.5f - d, 0, 1);
                    float t = p.Y / h;
                    var c = Vector3.Lerp(new Vector3(0.45f, 0.85f, 0.3f), new Vector3(0.15f, 0.55f, 0.12f), t);
                    if (t < 0.45f && d < r - 6) c = Vector3.Lerp(c, Vector3.One, 0.25f);
                    if (d > r - 2.5f) c = new Vector3(0.3f, 0.18f, 0.08f);
                    // play triangle
                    var q = p - new Vector2(92, 40);
                    // Half-height shrinks from 15 at the left edge to 0 at the tip 26 pixels on;
                    // halfway, at 13, it is 7.5.
                    if (q.X > 0 && q.X < 26 && MathF.Abs(q.Y) < 15 * (1 - q.X / 26)) c = Vector3.One;
                    Put(px, (y * w + x) * 4, c, a);
                }
            return Png("sample-button", w, h, px);
        }

        /// <summary>
        /// Writes four bytes from offset i, a byte index and not a pixel index. Clamping comes
        /// first because shading can exceed 1, which would not fit a byte. Alpha stays separate:
        /// the colour is not multiplied by it.
        /// </summary>
        private static void Put(byte[] px, int i, Vector3 c, float a)
        {
            px[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255);
            px[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
            px[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255);
            px[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
        }

        /// <summary>
        /// Expects w * h * 4 bytes, top row first.
        /// </summary>
        private static Texture Png(string name, int w, int h, byte[] rgba)
        {
            var ms = new MemoryStream();
            PngWriter.Write(ms, w, h, rgba, opaque: false);
            return Texture.FromPng(name, ms.ToArray())!;
        }
    }
}
