using System.Collections;
using System.Globalization;
using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>
/// A string-keyed table of values passed by reference to widgets, tweens and named callbacks.
/// Typed reads accept any numeric kind, so a caller may store -10 and a reader ask for a float.
/// A missing key reads as null (or the given default), never throws.
/// </summary>
public sealed class ParamTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public ParamTable()
    {
    }

    /// <summary>Builds a table from alternating keys and values: Hash("time", 0.5f, "delay", 1).</summary>
    public static ParamTable Hash(params object?[] keysAndValues)
    {
        var t = new ParamTable();
        for (var i = 0; i + 1 < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is string k) t[k] = keysAndValues[i + 1];
            else Log.Warn($"ParamTable.Hash: key at {i} is not a string, pair skipped");
        }
        if (keysAndValues.Length % 2 != 0) Log.Warn("ParamTable.Hash: odd number of arguments, last one skipped");
        return t;
    }

    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : null;
        set => _values[key] = value;
    }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public void Add(string key, object? value) => _values[key] = value;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool Remove(string key) => _values.Remove(key);

    public void Clear() => _values.Clear();

    public bool TryGetValue(string key, out object? value) => _values.TryGetValue(key, out value);

    public float GetFloat(string key, float def = 0f) =>
        _values.TryGetValue(key, out var v) && TryNumber(v, out var d) ? (float)d : def;

    public double GetDouble(string key, double def = 0) =>
        _values.TryGetValue(key, out var v) && TryNumber(v, out var d) ? d : def;

    /// <summary>An integer; a fractional number is truncated toward zero.</summary>
    public int GetInt(string key, int def = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (v is int i) return i;
        if (!TryNumber(v, out var d) || double.IsNaN(d)) return def;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    /// <summary>A string value as stored; other values as their invariant text; the default when missing or null.</summary>
    public string? GetString(string key, string? def = null)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return def;
        return v switch
        {
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString(),
        };
    }

    /// <summary>A bool; numbers read as non-zero, strings as "true"/"false" (any case) or a number.</summary>
    public bool GetBool(string key, bool def = false)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return def;
        if (v is bool b) return b;
        if (v is string s)
        {
            if (bool.TryParse(s, out var sb)) return sb;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sd)) return sd != 0;
            return def;
        }
        return TryNumber(v, out var d) ? d != 0 : def;
    }

    /// <summary>A Vector3; a Vector2 gets z = 0.</summary>
    public Vector3 GetVector3(string key, Vector3 def = default)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        return v switch
        {
            Vector3 v3 => v3,
            Vector2 v2 => new Vector3(v2, 0),
            _ => def,
        };
    }

    /// <summary>
    /// The value as T. Numeric targets accept any numeric kind; otherwise the stored value must be a T.
    /// </summary>
    public T Get<T>(string key, T def = default!)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return def;
        if (v is T t) return t;
        if (TryNumber(v, out var d))
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            try
            {
                if (target == typeof(float)) return (T)(object)(float)d;
                if (target == typeof(double)) return (T)(object)d;
                if (target == typeof(int)) return (T)(object)GetInt(key);
                if (target == typeof(long)) return (T)(object)(long)d;
                if (target == typeof(short)) return (T)(object)(short)d;
                if (target == typeof(byte)) return (T)(object)(byte)d;
                if (target == typeof(decimal)) return (T)(object)(decimal)d;
                if (target == typeof(bool)) return (T)(object)(d != 0);
            }
            catch (OverflowException)
            {
                return def;
            }
        }
        return def;
    }

    /// <summary>True for any built-in numeric value (and numeric text), giving it as a double.</summary>
    public static bool TryNumber(object? v, out double d)
    {
        switch (v)
        {
            case float f: d = f; return true;
            case double db: d = db; return true;
            case int i: d = i; return true;
            case long l: d = l; return true;
            case short s: d = s; return true;
            case byte b: d = b; return true;
            case sbyte sb: d = sb; return true;
            case uint ui: d = ui; return true;
            case ulong ul: d = ul; return true;
            case ushort us: d = us; return true;
            case decimal m: d = (double)m; return true;
            case string str when double.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var p):
                d = p; return true;
            default: d = 0; return false;
        }
    }

    public Dictionary<string, object?>.Enumerator GetEnumerator() => _values.GetEnumerator();

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _values.GetEnumerator();
}
