using System.Text;
using Microsoft.Extensions.Primitives;

namespace OrchardLink.SyncServer;

/// <summary>
/// Reads a request body as the game sends it: <c>application/x-www-form-urlencoded</c> (no charset, or UTF-8),
/// every escape a well-formed <c>%XX</c>, every value valid UTF-8. The framework's own reader takes a bad escape
/// as text and a bad byte as a replacement character, which would store something the device never sent.
/// </summary>
public static class FormBody
{
    public const int MaxFields = 32;
    public const int MaxKeyLength = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Null when the content type is one the game sends, else why it is refused.</summary>
    public static string? ContentTypeProblem(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return "no content type";
        var parts = contentType.Split(';');
        if (!parts[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return "not a URL-encoded form";
        foreach (var p in parts.Skip(1))
        {
            var kv = p.Split('=', 2);
            var name = kv[0].Trim();
            var value = kv.Length > 1 ? kv[1].Trim().Trim('"') : "";
            if (name.Length == 0) continue;
            if (!name.Equals("charset", StringComparison.OrdinalIgnoreCase)) return "unknown content-type parameter";
            if (!value.Equals("utf-8", StringComparison.OrdinalIgnoreCase) && !value.Equals("utf8", StringComparison.OrdinalIgnoreCase))
                return "charset other than UTF-8";
        }
        return null;
    }

    /// <summary>Parses the body; null with the reason when it is not a well-formed form.</summary>
    public static Dictionary<string, StringValues>? Parse(ReadOnlySpan<byte> body, out string? why)
    {
        why = null;
        var fields = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var count = 0;
        while (body.Length > 0)
        {
            var amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? default : body[(amp + 1)..];
            if (pair.Length == 0) continue;
            if (++count > MaxFields) { why = "more than " + MaxFields + " fields"; return null; }
            var eq = pair.IndexOf((byte)'=');
            var key = Decode(eq < 0 ? pair : pair[..eq], out why);
            if (key == null) return null;
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], out why);
            if (value == null) return null;
            if (key.Length > MaxKeyLength) { why = "a field name longer than " + MaxKeyLength; return null; }
            if (!fields.TryGetValue(key, out var list)) fields[key] = list = [];
            list.Add(value);
        }
        return fields.ToDictionary(kv => kv.Key, kv => new StringValues(kv.Value.ToArray()), StringComparer.Ordinal);
    }

    private static string? Decode(ReadOnlySpan<byte> raw, out string? why)
    {
        why = null;
        var bytes = new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == '+') bytes[n++] = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || Hex(raw[i + 1]) < 0 || Hex(raw[i + 2]) < 0) { why = "a % not followed by two hex digits"; return null; }
                bytes[n++] = (byte)(Hex(raw[i + 1]) * 16 + Hex(raw[i + 2]));
                i += 2;
            }
            else bytes[n++] = b;
        }
        try { return StrictUtf8.GetString(bytes, 0, n); }
        catch (DecoderFallbackException)
        {
            why = "not valid UTF-8";
            return null;
        }
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>Reads the whole body, at most <paramref name="max"/> bytes; null when it is longer.</summary>
    public static async Task<byte[]?> ReadAsync(Stream body, int max, CancellationToken ct)
    {
        var buffer = new byte[max + 1];
        var n = 0;
        while (n < buffer.Length)
        {
            var r = await body.ReadAsync(buffer.AsMemory(n), ct);
            if (r == 0) return buffer[..n];
            n += r;
        }
        return null;
    }
}
