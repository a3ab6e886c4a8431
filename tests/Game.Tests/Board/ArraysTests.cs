/*
 * Pins down how Arrays behaves as both a flat list and a grid of rows. Most checks compare text:
 * ToString puts a comma after each element and prints a nested row in brackets, so one string
 * shows both content and nesting. Cases and OutOfRange hold delegates that a theory runs one by
 * one, so a new table entry is a new test. The separate facts cover what text cannot show, namely
 * which objects are copied and which stay shared.
 */
using OrchardLink.Game.Board;

namespace OrchardLink.Game.Tests.Board;

public class ArraysTests
{
    private static Arrays Of(params object?[] items) => new(items.ToList());

    /// <summary>
    /// Wraps the plain list that slice and splice return, so it prints in the same format as an
    /// Arrays.
    /// </summary>
    private static string Text(List<object?> list) => new Arrays(list).ToString();

    /// <summary>
    /// Each delegate builds its own arrays, so no case depends on another. A negative slice end
    /// counts back from the end: slice(1, -1) on five elements stops before index 4 and gives
    /// 2,3,4. An end beyond the count gives an empty result instead of being clamped, as slice(1,
    /// 5) on four elements shows.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Cases => new()
    {
        // name, operation returning a text, expected text
        { "ctor flat", () => new Arrays(3, 0, 7).ToString(), "7,7,7," },
        { "ctor no cols", () => new Arrays(0, 5, 7).ToString(), "" },
        { "ctor negative cols", () => new Arrays(3, -1, 7).ToString(), "" },
        { "ctor default", () => new Arrays().ToString(), "" },
        { "ctor 2d", () => new Arrays(2, 3, 0).ToString(), "[0,0,0],[0,0,0]," },
        { "slice all", () => Text(Of(1, 2, 3, 4).slice()), "1,2,3,4," },
        { "slice last two", () => Text(Of(1, 2, 3, 4).slice(-2)), "3,4," },
        { "slice more than all from end", () => Text(Of(1, 2).slice(-5)), "1,2," },
        { "slice from past end", () => Text(Of(1, 2).slice(2)), "" },
        { "slice 1..3", () => Text(Of(1, 2, 3, 4).slice(1, 3)), "2,3," },
        { "slice end beyond count is empty", () => Text(Of(1, 2, 3, 4).slice(1, 5)), "" },
        { "slice start after end", () => Text(Of(1, 2, 3, 4).slice(3, 1)), "" },
        { "slice negative start, finite end", () => Text(Of(1, 2, 3, 4).slice(-2, 3)), "" },
        { "slice negative end", () => Text(Of(1, 2, 3, 4, 5).slice(1, -1)), "2,3,4," },
        { "slice negative end leaves nothing", () => Text(Of(1, 2, 3).slice(2, -1)), "" },
        { "splice removes", () => Splice(Of("a", "b", "c", "d"), 1, 2, null), "a,d,|b,c," },
        { "splice past end appends", () => Splice(Of("a", "b"), 9, 0, "x"), "a,b,x,|" },
        { "splice past end ignores delete", () => Splice(Of("a", "b"), 2, 5, "x"), "a,b,x,|" },
        { "splice from end", () => Splice(Of("a", "b", "c"), -1, 1, "x"), "a,b,x,|c," },
        { "splice from end stops at end", () => Splice(Of("a", "b", "c"), -2, 9, null), "a,|b,c," },
        { "splice before start inserts at front", () => Splice(Of("a", "b"), -5, 1, "x"), "x,a,b,|" },
        { "splice inserts list elements", () => Splice(Of("a", "d"), 1, 0, new List<object?> { "b", "c" }), "a,b,c,d,|" },
        { "unshift list", () => Unshift(Of("a", "b"), new List<object?> { "x", "y" }), "4|x,y,a,b," },
        { "unshift value", () => Unshift(Of("a"), "x"), "2|x,a," },
        { "push list spreads", () => { var a = Of(1); a.push(new List<object?> { 2, 3 }); return a.ToString(); }, "1,2,3," },
        { "add list nests", () => { var a = Of(1); a.Add(new List<object?> { 2, 3 }); return $"{a.Count}|{a}"; }, "2|1,[2,3]," },
        { "pop and shift", () => { var a = Of(1, 2, 3); return $"{a.pop()}{a.shift()}|{a}"; }, "31|2," },
        { "index of is by value", () => Of(1, 2, 2).IndexOf(2).ToString(), "1" },
        { "copy to keeps what target held", () => { var t = Of(0); Of(1, 2).CopyTo(t); return t.ToString(); }, "0,1,2," },
        { "to string", () => Of(1, 2).ToString(), "1,2," },
    };

    /// <summary>
    /// Shows what is left and what was taken out, split by a bar: removing two from index 1 of
    /// a,b,c,d gives "a,d,|b,c,".
    /// </summary>
    private static string Splice(Arrays a, int start, int delete, object? value)
    {
        var removed = a.splice(start, delete, value);
        return $"{a}|{Text(removed)}";
    }

    /// <summary>
    /// The number before the bar is unshift's return value, the count after insertion: two elements
    /// plus a list of two gives 4.
    /// </summary>
    private static string Unshift(Arrays a, object? value)
    {
        int n = a.unshift(value);
        return $"{n}|{a}";
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operation_gives_expected_elements(string name, Func<string> op, string expected)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = name;
        Assert.Equal(expected, op());
    }

    [Fact]
    public void Clone_and_slice_copy_rows_one_level_deep()
    {
        var shared = new object();
        var board = new Arrays(2, 2, 0);
        board[0, 1] = shared;

        var clone = board.Clone();
        // The write goes into a row, not the outer list, so it would reach the board if Clone
        // copied only the outer list.
        clone[1, 1] = 5;
        Assert.Equal(0, board[1, 1]);
        Assert.Same(shared, clone[0, 1]); // elements inside a row are shared, not copied again

        // The slice holds just row 0, and changing its first cell must leave the board's own row
        // at 0.
        var piece = board.slice(0, 1);
        ((List<object?>)piece[0]!)[0] = 9;
        Assert.Equal(0, board[0, 0]);

        // The constructor that takes a list must copy rows too, or the 8 written below would show
        // up in the board.
        var fromList = new Arrays(board.My);
        fromList[0, 0] = 8;
        Assert.Equal(0, board[0, 0]);
    }

    [Fact]
    public void Push_and_splice_do_not_copy_the_spread_elements()
    {
        var row = new List<object?> { 1 };
        var a = new Arrays();
        // Only the outer list is spread, so the element stored is row itself, neither the wrapper
        // nor a copy.
        a.push(new List<object?> { row });
        Assert.Same(row, a[0]);
    }

    [Fact]
    public void Contains_means_the_very_same_object()
    {
        var row = new List<object?> { 1 };
        var a = new Arrays();
        a.Add(row);
        Assert.True(a.Contains(row));
        // Lists compare by reference, so equal content is not a match, whereas the boxed numbers
        // in Cases are found by value.
        Assert.False(a.Contains(new List<object?> { 1 }));
        Assert.Equal(-1, a.IndexOf(new List<object?> { 1 }));
    }

    /// <summary>
    /// These run against three rows of two columns, so row 3 and column 2 are the first invalid
    /// indexes. Deleting 3 from index 1 fails because only two rows remain there.
    /// </summary>
    public static TheoryData<string, Action<Arrays>> OutOfRange => new()
    {
        { "get past end", a => _ = a[3] },
        { "set negative", a => a[-1] = 0 },
        { "row past end", a => _ = a[3, 0] },
        { "col past end", a => a[0, 2] = 0 },
        { "plain element is not a row", a => { a[1] = 7; _ = a[1, 0]; } },
        { "splice delete runs past end", a => a.splice(1, 3) },
        { "negative delete count", a => a.splice(0, -1) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Bad_index_throws_and_leaves_the_array_alone(string name, Action<Arrays> op)
    {
        _ = name;
        var a = new Arrays(3, 2, 0);
        string before = a.ToString();
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => op(a));
        // That one case stores 7 in row 1 before its failing read, so its text changes
        // legitimately; the count must still be 3.
        if (name != "plain element is not a row") Assert.Equal(before, a.ToString());
        Assert.Equal(3, a.Count);
    }

    [Fact]
    public void Pop_and_shift_on_empty_throw()
    {
        var a = new Arrays();
        Assert.Throws<ArgumentOutOfRangeException>(() => a.pop());
        Assert.Throws<ArgumentOutOfRangeException>(() => a.shift());
    }

    [Fact]
    public void Copying_an_array_into_itself_doubles_it()
    {
        // Source and target are one list, so a copy that enumerated it while appending would
        // throw, and one that kept rereading the count would never finish.
        var a = new Arrays(new List<object?> { 1, 2 });
        a.CopyTo(a);
        Assert.Equal("1,2,1,2,", a.ToString());
    }
}
