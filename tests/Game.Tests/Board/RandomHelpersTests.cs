/*
 * Pins the shuffle, the picks without return, the random range and the clock reading to known
 * draws and times. Each test opens a DeviceScope that puts its random source or clock in place
 * before the helper runs. Scripted draws fix the exact outcome, and a recorder around them notes
 * the bounds that were asked for. The helpers read this state through statics, so the class sits
 * in a collection whose tests do not run in parallel with each other.
 */
using OrchardLink.Game.Board;

namespace OrchardLink.Game.Tests.Board;

[Collection("GameStatics")]
public class RandomHelpersTests
{
    /// <summary>
    /// From a,b,c the swaps give c,b,a, then c,a,b, then b,a,c. The recorded bounds stay at (0, 3),
    /// so a position may also swap with one already visited.
    /// </summary>
    [Fact]
    public void RandomOrder_draws_every_swap_partner_over_the_whole_array()
    {
        // Draws 2, 2, 0 over three elements: swap 0<->2, swap 1<->2, swap 2<->0.
        var recorder = new RecordingRandom(new ScriptedRandom(2, 2, 0));
        using var _ = new DeviceScope(recorder);
        var a = new Arrays(new List<object?> { "a", "b", "c" });

        a.RandomOrder();

        Assert.Equal("b,a,c,", a.ToString());
        Assert.Equal([(0, 3), (0, 3), (0, 3)], recorder.Draws);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RandomOrder_on_tiny_arrays_changes_nothing(int n)
    {
        using var _ = new DeviceScope(99);
        var a = new Arrays(n, 0, "x");
        a.RandomOrder();
        Assert.Equal(string.Concat(Enumerable.Repeat("x,", n)), a.ToString());
    }

    /// <summary>
    /// Pick 1 takes b from a,b,c, pick 1 takes c from a,c, and pick 0 takes a; the upper bound
    /// shrinks with the list.
    /// </summary>
    [Fact]
    public void RandomArray_takes_each_pick_from_what_is_left_and_empties_the_source()
    {
        var recorder = new RecordingRandom(new ScriptedRandom(1, 1, 0));
        using var _ = new DeviceScope(recorder);
        var source = new List<object?> { "a", "b", "c" };

        var result = publicMethods.RandomArray(source);

        Assert.Equal(["b", "c", "a"], result);
        Assert.Empty(source);
        Assert.Equal([(0, 3), (0, 2), (0, 1)], recorder.Draws);
    }

    [Fact]
    public void GetRandom_upper_bound_is_exclusive()
    {
        using var _ = new DeviceScope(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(publicMethods.getRandom(0, 10));
        Assert.Equal(Enumerable.Range(0, 10), seen.Order());

        for (int i = 0; i < 50; i++) Assert.Equal(3, publicMethods.getRandom(3, 4));
        Assert.Equal(5, publicMethods.getRandom(5, 5));
        Assert.InRange(publicMethods.getRandom(-3, -1), -3, -2);
    }

    /// <summary>
    /// The sum is seconds + 60 * minutes + 3600 * hours + 86400 * day + 2592000 * month, so a month
    /// counts as 30 days and midnight on 1 January reads 2678400, not 0.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 1, 0, 0, 0, 2592000 + 86400)]
    [InlineData(2026, 12, 31, 23, 59, 59, 59 + 60 * 59 + 3600 * 23 + 86400 * 31 + 2592000 * 12)]
    [InlineData(1999, 3, 5, 1, 2, 3, 3 + 60 * 2 + 3600 + 86400 * 5 + 2592000 * 3)]
    public void GetTimes_reads_the_local_clock_without_the_year(int y, int mo, int d, int h, int mi, int s, int expected)
    {
        using var scope = new DeviceScope(1);
        scope.Clock.Now = new DateTime(y, mo, d, h, mi, s);
        Assert.Equal(expected, publicMethods.GetTimes());
    }

    /// <summary>
    /// The new day adds 86400 while the time of day falls from 86370 to 15, which leaves 45.
    /// </summary>
    [Fact]
    public void GetTimes_measures_elapsed_seconds_across_a_day_boundary()
    {
        using var scope = new DeviceScope(1);
        scope.Clock.Now = new DateTime(2026, 3, 9, 23, 59, 30);
        int before = publicMethods.GetTimes();
        scope.Clock.Now = new DateTime(2026, 3, 10, 0, 0, 15);
        Assert.Equal(45, publicMethods.GetTimes() - before);
    }
}
