using System.Globalization;
using System.Text;

namespace OrchardLink.Game.Board;

/// <summary>
/// The game's growable array of untyped elements, with (index) and (row, col) access and script-array operations.
/// A "row" is a plain <see cref="List{T}"/> of <c>object?</c> held as an element; operations that copy or spread
/// elements treat rows differently (copied one level deep, or spread element by element).
/// Indexes outside the array are the caller's fault and throw <see cref="ArgumentOutOfRangeException"/>
/// before anything is changed.
/// </summary>
public class Arrays
{
    /// <summary>The elements. Owned by this array.</summary>
    public List<object?> My;

    /// <summary>
    /// <paramref name="row"/> rows of <paramref name="col"/> copies of <paramref name="value"/> when both are at least 1;
    /// a flat array of <paramref name="row"/> values when <paramref name="col"/> is 0; otherwise empty.
    /// </summary>
    public Arrays(int row = 0, int col = 0, object? value = null)
    {
        if (row >= 1 && col >= 1)
        {
            My = new List<object?>(row);
            for (int r = 0; r < row; r++)
            {
                var line = new List<object?>(col);
                for (int c = 0; c < col; c++) line.Add(value);
                My.Add(line);
            }
        }
        else if (col == 0 && row >= 1)
        {
            My = new List<object?>(row);
            for (int i = 0; i < row; i++) My.Add(value);
        }
        else
        {
            My = new List<object?>();
        }
    }

    /// <summary>One element per element of <paramref name="Value"/>; rows are copied one level deep, the rest shared.</summary>
    public Arrays(List<object?> Value)
    {
        ArgumentNullException.ThrowIfNull(Value);
        My = new List<object?>(Value.Count);
        foreach (var e in Value) My.Add(CopyRow(e));
    }

    /// <summary>Element <paramref name="index"/>.</summary>
    public object? this[int index]
    {
        get
        {
            CheckIndex(index, My.Count);
            return My[index];
        }
        set
        {
            CheckIndex(index, My.Count);
            My[index] = value;
        }
    }

    /// <summary>Element <paramref name="col"/> of row <paramref name="row"/>.</summary>
    public object? this[int row, int col]
    {
        get
        {
            var line = RowAt(row);
            CheckIndex(col, line.Count);
            return line[col];
        }
        set
        {
            var line = RowAt(row);
            CheckIndex(col, line.Count);
            line[col] = value;
        }
    }

    /// <summary>Number of top-level elements (rows, for a two-dimensional array).</summary>
    public int Count => My.Count;

    /// <summary>Same as <see cref="Count"/>.</summary>
    public int length => My.Count;

    /// <summary>True when some element is the very same object as <paramref name="Value"/> (identity, not equality).</summary>
    public bool Contains(object? Value)
    {
        foreach (var e in My)
            if (ReferenceEquals(e, Value)) return true;
        return false;
    }

    /// <summary>Index of the first element equal in value to <paramref name="Value"/>, or -1.</summary>
    public int IndexOf(object? Value)
    {
        for (int i = 0; i < My.Count; i++)
            if (Equals(My[i], Value)) return i;
        return -1;
    }

    /// <summary>Appends <paramref name="Value"/> as one element, even when it is a list.</summary>
    public void Add(object? Value) => My.Add(Value);

    /// <summary>Appends each element of a list (not copied), or the value itself.</summary>
    public void push(object? Value)
    {
        if (Value is List<object?> list) My.AddRange(list.ToArray());
        else My.Add(Value);
    }

    /// <summary>Removes and returns the last element.</summary>
    public object? pop()
    {
        if (My.Count == 0) throw new ArgumentOutOfRangeException(nameof(My), "pop on an empty array");
        var last = My[^1];
        My.RemoveAt(My.Count - 1);
        return last;
    }

    /// <summary>Removes and returns the first element.</summary>
    public object? shift()
    {
        if (My.Count == 0) throw new ArgumentOutOfRangeException(nameof(My), "shift on an empty array");
        var first = My[0];
        My.RemoveAt(0);
        return first;
    }

    /// <summary>Inserts a list's elements (in their order) or the value at the front; returns the new count.</summary>
    public int unshift(object? Value)
    {
        if (Value is List<object?> list) My.InsertRange(0, list.ToArray());
        else My.Insert(0, Value);
        return My.Count;
    }

    /// <summary>Reverses the element order in place.</summary>
    public void reverse() => My.Reverse();

    /// <summary>
    /// A new list of a stretch of the array (rows copied one level deep). <paramref name="endIndex"/> 10000 or more means
    /// "to the end" (a negative start then takes that many elements from the end); a negative end counts back from the
    /// end; any other range that does not fit the array gives an empty list.
    /// </summary>
    public List<object?> slice(int startIndex = 0, int endIndex = 10000)
    {
        int n = My.Count;
        int from, to; // half-open range [from, to) of elements taken
        if (endIndex >= 10000)
        {
            if (startIndex < 0)
            {
                // Asking for more elements from the end than there are gives the whole array.
                from = Math.Max(0, n + startIndex);
                to = n;
            }
            else
            {
                from = startIndex;
                to = n;
            }
        }
        else if (endIndex >= 0)
        {
            if (startIndex >= 0 && startIndex < endIndex && endIndex <= n)
            {
                from = startIndex;
                to = endIndex;
            }
            else
            {
                from = to = 0;
            }
        }
        else
        {
            long m = (long)n - startIndex + endIndex; // endIndex < 0, so + endIndex subtracts |endIndex|
            if (startIndex >= 0 && m > 0)
            {
                from = startIndex;
                to = (int)Math.Min(n, startIndex + m);
            }
            else
            {
                from = to = 0;
            }
        }

        var result = new List<object?>(Math.Max(0, to - from));
        for (int i = from; i < to; i++) result.Add(CopyRow(My[i]));
        return result;
    }

    /// <summary>
    /// Removes <paramref name="deleteCount"/> elements at <paramref name="startIndex"/> and inserts
    /// <paramref name="Value"/> there (a list's elements in order, nothing when absent); returns the removed elements.
    /// A start at or past the end appends; a negative start counts back from the end.
    /// </summary>
    public List<object?> splice(int startIndex, int deleteCount = 0, object? Value = null)
    {
        if (deleteCount < 0) throw new ArgumentOutOfRangeException(nameof(deleteCount), deleteCount, "negative delete count");
        int n = My.Count;
        var removed = new List<object?>();
        int at;
        if (startIndex >= 0 && startIndex < n)
        {
            if (deleteCount > n - startIndex)
                throw new ArgumentOutOfRangeException(nameof(deleteCount), deleteCount,
                    $"removing {deleteCount} elements at {startIndex} runs past the end of {n}");
            removed.AddRange(My.GetRange(startIndex, deleteCount));
            My.RemoveRange(startIndex, deleteCount);
            at = startIndex;
        }
        else if (startIndex >= n)
        {
            at = n;
        }
        else
        {
            int p = n + startIndex;
            if (p >= 0)
            {
                int k = Math.Min(deleteCount, n - p);
                removed.AddRange(My.GetRange(p, k));
                My.RemoveRange(p, k);
                at = p;
            }
            else
            {
                at = 0;
            }
        }

        if (Value is List<object?> list) My.InsertRange(at, list.ToArray());
        else if (Value is not null) My.Insert(at, Value);
        return removed;
    }

    /// <summary>Shuffles in place: every position swaps with a position drawn over the whole array.</summary>
    public void RandomOrder()
    {
        var rng = OrchardLink.Stage.Services.Device.Current.BoardRandom;
        int n = My.Count;
        for (int i = 0; i < n; i++)
        {
            int j = rng.Range(0, n);
            if (j != i) (My[i], My[j]) = (My[j], My[i]);
        }
    }

    /// <summary>Appends every element to <paramref name="TarAry"/>, rows copied one level deep.</summary>
    public void CopyTo(Arrays TarAry)
    {
        ArgumentNullException.ThrowIfNull(TarAry);
        // Take a snapshot first so that copying an array into itself terminates.
        var items = My.ToArray();
        foreach (var e in items) TarAry.My.Add(CopyRow(e));
    }

    /// <summary>A new array with rows copied one level deep: writing a cell of the clone leaves this one alone.</summary>
    public Arrays Clone()
    {
        var clone = new Arrays();
        CopyTo(clone);
        return clone;
    }

    /// <summary>Each element's text followed by ","; a row is written as its elements in brackets.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in My)
        {
            AppendText(sb, e);
            sb.Append(',');
        }
        return sb.ToString();
    }

    /// <summary>Drops the elements; the array must not be used afterwards.</summary>
    public void Dispose() => My = null!;

    private static object? CopyRow(object? e) => e is List<object?> row ? new List<object?>(row) : e;

    private List<object?> RowAt(int row)
    {
        CheckIndex(row, My.Count);
        return My[row] as List<object?>
               ?? throw new ArgumentOutOfRangeException(nameof(row), row, "element is not a row");
    }

    private static void CheckIndex(int index, int count)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"index outside 0 .. {count - 1}");
    }

    private static void AppendText(StringBuilder sb, object? e)
    {
        switch (e)
        {
            case null:
                break;
            case List<object?> row:
                sb.Append('[');
                for (int i = 0; i < row.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    AppendText(sb, row[i]);
                }
                sb.Append(']');
                break;
            case IFormattable f:
                sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(e);
                break;
        }
    }
}
