using System.Buffers.Binary;

namespace OrchardLink.Stage;

/// <summary>
/// A picture by name and pixel size. The host keeps its GPU copy in <see cref="Native"/>: it decodes
/// <see cref="EncodedData"/> when set (downloaded pictures), else loads the resource "&lt;Name&gt;.png".
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The host's own object for this picture (for example its GPU texture).</summary>
    public object? Native { get; set; }

    /// <summary>Where its visible pixels lie, once the host has decoded it; until then the whole rectangle counts.</summary>
    public PictureContent? Content { get; set; }

    /// <summary>True for the stand-in given when a picture could not be found; the host draws nothing for it.</summary>
    public bool IsMissing { get; init; }

    /// <summary>Encoded picture bytes (PNG) for pictures that did not come from the packaged resources.</summary>
    public byte[]? EncodedData { get; init; }

    /// <summary>
    /// The decoded pixels, straight RGBA, for pictures decoded away from the main thread (downloads); the host
    /// uploads these as they are instead of decoding <see cref="EncodedData"/> in a frame.
    /// </summary>
    public byte[]? Pixels { get; init; }

    /// <summary>Largest width and height of a picture from outside (downloads and their cache files).</summary>
    public const int MaxOutsideSide = 1024;

    /// <summary>Largest file of a picture from outside, in bytes.</summary>
    public const int MaxOutsideBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Decodes a picture from outside in full (call it off the main thread): null, with <paramref name="why"/>,
    /// unless it is a sound PNG of at most <see cref="MaxOutsideBytes"/> and <see cref="MaxOutsideSide"/> pixels a side.
    /// </summary>
    public static Texture? DecodeOutside(string name, byte[] png, out string why)
    {
        if (png.Length > MaxOutsideBytes)
        {
            why = $"{png.Length} bytes is more than {MaxOutsideBytes}";
            return null;
        }
        var pixels = PngDecoder.Decode(png, MaxOutsideSide, MaxOutsideSide, out var w, out var h, out why);
        return pixels == null ? null : new Texture(name, w, h) { EncodedData = png, Pixels = pixels };
    }

    /// <summary>Width and height of the picture in world units at 200 pixels per unit.</summary>
    public System.Numerics.Vector2 WorldSize => new(Width / Textures.PixelsPerUnit, Height / Textures.PixelsPerUnit);

    /// <summary>A texture for PNG bytes (for example a download); null when the bytes are not a PNG.</summary>
    public static Texture? FromPng(string name, byte[] png)
    {
        if (!Textures.TryReadPngSize(png, out var w, out var h)) return null;
        return new Texture(name, w, h) { EncodedData = png };
    }

    /// <summary>
    /// The picture as PNG bytes: the bytes it was made from, or its packaged resource file. Null (with a log line)
    /// for pictures with neither, such as the stand-in for a missing one.
    /// </summary>
    public byte[]? EncodeToPNG()
    {
        if (EncodedData != null) return EncodedData;
        if (!IsMissing && StageWorld.Current?.Services.Files.OpenResource(Textures.ResourceName(Name)) is { } s)
        {
            using (s)
            {
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            }
        }
        Log.Warn($"picture {Name}: no PNG data to encode");
        return null;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>Pictures of the packaged resources by name ("assets/&lt;name&gt;.png"), loaded once and cached.</summary>
public static class Textures
{
    /// <summary>Pictures are drawn at this many pixels per world unit.</summary>
    public const float PixelsPerUnit = 200f;

    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// The picture "assets/&lt;name&gt;.png" (size from its header). A missing or unreadable picture logs one line
    /// and gives a 1x1 stand-in with <see cref="Texture.IsMissing"/> set.
    /// </summary>
    public static Texture Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            t = Load(name);
            Cache[name] = t;
            return t;
        }
    }

    /// <summary>Whether the picture exists in the packaged resources.</summary>
    public static bool Exists(string name)
    {
        var files = StageWorld.Current?.Services.Files;
        return files != null && files.ResourceExists(ResourceName(name));
    }

    /// <summary>Adds or replaces a picture made in code (tests, generated pictures).</summary>
    public static Texture Register(string name, int width, int height)
    {
        var t = new Texture(name, width, height);
        lock (Gate) Cache[name] = t;
        return t;
    }

    /// <summary>Forgets every cached picture (a new stage starts from scratch).</summary>
    public static void Clear()
    {
        lock (Gate) Cache.Clear();
    }

    /// <summary>The resource name of a picture: "tiles/apple" becomes "tiles/apple.png".</summary>
    public static string ResourceName(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";

    private static Texture Load(string name)
    {
        var files = StageWorld.Current?.Services.Files;
        if (files == null)
        {
            Log.Warn($"picture {name}: no stage files to load from");
            return Missing(name);
        }
        try
        {
            using var s = files.OpenResource(ResourceName(name));
            if (s == null)
            {
                Log.Warn($"picture {name}: not found in the resources");
                return Missing(name);
            }
            var header = new byte[24];
            var read = 0;
            while (read < header.Length)
            {
                var n = s.Read(header, read, header.Length - read);
                if (n <= 0) break;
                read += n;
            }
            if (read < header.Length || !TryReadPngSize(header, out var w, out var h))
            {
                Log.Warn($"picture {name}: not a PNG picture");
                return Missing(name);
            }
            return new Texture(name, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"picture {name}: unreadable ({e.Message})");
            return Missing(name);
        }
    }

    private static Texture Missing(string name) => new(name, 1, 1) { IsMissing = true };

    /// <summary>Reads width and height from a PNG signature and IHDR chunk.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(sig)) return false;
        if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return false;
        var w = BinaryPrimitives.ReadInt32BigEndian(data[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(data[20..24]);
        if (w <= 0 || h <= 0) return false;
        width = w;
        height = h;
        return true;
    }
}
