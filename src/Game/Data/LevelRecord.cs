using System.Globalization;
using System.Text;

namespace OrchardLink.Game.Data;

/// <summary>
/// The per-level record text shared by the settings store, the server and the native side: one decimal integer per
/// level, level 1 first, "|" between fields ("3|1|0").
/// </summary>
public static class LevelRecord
{
    /// <summary>Number of "|"-separated fields; 0 for a missing or empty text.</summary>
    public static int FieldCount(string? text) => string.IsNullOrEmpty(text) ? 0 : text.Split('|').Length;

    /// <summary>
    /// Reads every field as a non-negative decimal integer. Any other field (empty, signed, spaced, too large)
    /// rejects the whole text: <paramref name="error"/> says which field, <paramref name="values"/> is empty.
    /// </summary>
    public static bool TryParse(string? text, out List<int> values, out string error)
    {
        values = [];
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "empty record";
            return false;
        }
        var fields = text.Split('|');
        var parsed = new List<int>(fields.Length);
        for (var i = 0; i < fields.Length; i++)
        {
            if (!int.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            {
                error = $"field {i + 1} \"{fields[i]}\" is not a non-negative decimal integer";
                return false;
            }
            parsed.Add(v);
        }
        values = parsed;
        return true;
    }

    /// <summary>
    /// Reads every field it can: a field that is not a decimal integer from 0 to <paramref name="max"/> reads as 0
    /// and is counted in <paramref name="bad"/>. An empty text gives no fields.
    /// </summary>
    public static List<int> ParseLenient(string? text, int max, out int bad) => ParseLenient(text, max, out bad, null);

    /// <summary>As <see cref="ParseLenient(string?, int, out int)"/>, noting the index of each bad field in <paramref name="badAt"/>.</summary>
    public static List<int> ParseLenient(string? text, int max, out int bad, List<int>? badAt)
    {
        bad = 0;
        var values = new List<int>();
        if (string.IsNullOrEmpty(text)) return values;
        foreach (var field in text.Split('|'))
        {
            if (int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= max) values.Add(v);
            else
            {
                badAt?.Add(values.Count);
                values.Add(0);
                bad++;
            }
        }
        return values;
    }

    /// <summary>
    /// Exactly <paramref name="count"/> fields from <paramref name="values"/>: entries beyond it are left out,
    /// missing ones written as 0.
    /// </summary>
    public static string Format(IReadOnlyList<int> values, int count)
    {
        var sb = new StringBuilder(count * 3);
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append((i < values.Count ? values[i] : 0).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
