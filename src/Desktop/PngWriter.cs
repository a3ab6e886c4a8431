using System.Buffers.Binary;
using System.IO.Compression;

namespace OrchardLink.Desktop;

/// <summary>
/// Minimal PNG encoder for screenshots (8-bit RGBA, no interlace). Written here so that a frame can be saved
/// without a GPU texture round trip and the encoder can be checked headless.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Writes <paramref name="rgba"/> (width*height*4 bytes, rows top to bottom) as a PNG file. Only a regular file
    /// is written or replaced: an existing link, folder, device or pipe at <paramref name="path"/> is an IOException.
    /// </summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba, bool opaque = true)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (HostOptions.CheckScreenshotPath(path) is { } refused) throw new IOException(refused);
        // Written beside under a name of its own (never opened through a link) and moved, so a reader never sees
        // half a file.
        string tmp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                Write(fs, width, height, rgba, opaque);
            // Looked at again just before the move: what appeared meanwhile is not replaced either.
            if (HostOptions.CheckScreenshotPath(path) is { } late) throw new IOException(late);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba, bool opaque = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "empty picture");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(rgba));

        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, ihdr);

        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0; // filter: none
                rgba.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                // The back buffer's alpha is whatever blending left there; the window shows it opaque.
                if (opaque)
                    for (int i = 4; i <= stride; i += 4) row[i] = 255;
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
