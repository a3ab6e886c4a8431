using System.Text.Json;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Native;

/// <summary>
/// The desktop native side's settings, read once from <see cref="FileName"/> in the data folder: the store,
/// more-games, feedback and social addresses and the server address whose reachability is the network state.
/// A missing or unreadable file gives one log line and nothing configured.
/// </summary>
public sealed class NativeSettings
{
    public const string FileName = "native.json";

    /// <summary>The placeholder in <see cref="Store"/> replaced by a store id.</summary>
    public const string IdPlaceholder = "{id}";

    private const int MaxFileBytes = 64 * 1024;

    /// <summary>Store page address; <see cref="IdPlaceholder"/> in it takes the store id. Null: none set up.</summary>
    public string? Store { get; private init; }
    public Uri? MoreGames { get; private init; }
    public Uri? Feedback { get; private init; }
    public Uri? Social { get; private init; }
    public Uri? Server { get; private init; }

    public static NativeSettings Defaults { get; } = new();

    /// <summary>A copy with another server address (the host's command line wins over the file).</summary>
    public NativeSettings WithServer(Uri? server) => new()
    {
        Store = Store, MoreGames = MoreGames, Feedback = Feedback, Social = Social, Server = server,
    };

    public static NativeSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!DataFile.TryRead(path, MaxFileBytes, out var data, out var cut, out var why))
        {
            if (why == "missing") Log.Info($"desktop native: no {path}; no store, more-games, feedback, social or server address set up");
            else Log.Warn($"desktop native: {path} unreadable ({why}); nothing set up");
            return Defaults;
        }
        if (cut)
        {
            Log.Warn($"desktop native: {path} is larger than {MaxFileBytes} bytes; ignored, nothing set up");
            return Defaults;
        }
        var text = new StreamReader(new MemoryStream(data)).ReadToEnd(); // a byte-order mark is dropped, as on any text read
        return Parse(text, path);
    }

    /// <summary>Reads the settings text; <paramref name="source"/> names it in log lines.</summary>
    public static NativeSettings Parse(string text, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Corrupt(source, "not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (p.Value.ValueKind != JsonValueKind.String)
                    return Corrupt(source, $"\"{p.Name}\" is not a text");
                values[p.Name] = p.Value.GetString() ?? "";
            }
        }
        catch (JsonException e)
        {
            return Corrupt(source, e.Message);
        }

        return new NativeSettings
        {
            Store = StoreTemplate(values, source),
            MoreGames = Address(values, "moreGames", source),
            Feedback = Address(values, "feedback", source),
            Social = Address(values, "social", source),
            Server = Address(values, "server", source),
        };
    }

    /// <summary>The store page of a store id; null when no store is set up.</summary>
    public Uri? StorePage(string storeId)
    {
        if (Store == null) return null;
        var text = Store.Contains(IdPlaceholder, StringComparison.Ordinal)
            ? Store.Replace(IdPlaceholder, Uri.EscapeDataString(storeId), StringComparison.Ordinal)
            : Store + Uri.EscapeDataString(storeId);
        return WebAddress.TryParse(text, out var page, out _) ? page : null;
    }

    private static NativeSettings Corrupt(string source, string why)
    {
        Log.Warn($"desktop native: {source} is not valid ({why}); nothing set up");
        return Defaults;
    }

    private static Uri? Address(Dictionary<string, string> values, string key, string source)
    {
        if (!values.TryGetValue(key, out var text) || text.Length == 0) return null;
        if (WebAddress.TryParse(text, out var uri, out var reason)) return uri;
        Log.Warn($"desktop native: \"{key}\" in {source} refused ({reason}); not set up");
        return null;
    }

    private static string? StoreTemplate(Dictionary<string, string> values, string source)
    {
        if (!values.TryGetValue("store", out var text) || text.Length == 0) return null;
        var sample = text.Replace(IdPlaceholder, "id", StringComparison.Ordinal);
        if (WebAddress.TryParse(sample, out _, out var reason)) return text;
        Log.Warn($"desktop native: \"store\" in {source} refused ({reason}); not set up");
        return null;
    }
}
