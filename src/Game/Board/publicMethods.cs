using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Board;

/// <summary>Random and clock helpers shared by the board and the day-based rules.</summary>
public static class publicMethods
{
    /// <summary>
    /// A new list with the elements of <paramref name="TmpAry"/> in random order; <paramref name="TmpAry"/> is left empty.
    /// Each round draws an index over the elements still left.
    /// </summary>
    public static List<object?> RandomArray(List<object?> TmpAry)
    {
        ArgumentNullException.ThrowIfNull(TmpAry);
        var rng = Device.Current.BoardRandom;
        int rounds = TmpAry.Count;
        var result = new List<object?>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            int j = rng.Range(0, TmpAry.Count);
            result.Add(TmpAry[j]);
            TmpAry.RemoveAt(j);
        }
        return result;
    }

    /// <summary>An integer in <paramref name="min"/> .. <paramref name="max"/> - 1; <paramref name="min"/> when the bounds are equal.</summary>
    public static int getRandom(int min, int max) => min + Device.Current.Random.Range(0, max - min);

    /// <summary>One day of <see cref="GetTimes"/>.</summary>
    public const int DaySeconds = 86400;

    /// <summary>One month of <see cref="GetTimes"/> (every month counts 30 days).</summary>
    public const int MonthSeconds = 30 * DaySeconds;

    /// <summary>
    /// A coarse clock in seconds from the local date: no year, 30-day months. Only differences of two values mean
    /// anything (elapsed seconds for the day-based rules).
    /// </summary>
    public static int GetTimes()
    {
        var now = Device.Current.LocalClock.Now;
        return now.Second + 60 * now.Minute + 3600 * now.Hour + 86400 * now.Day + 2592000 * now.Month;
    }
}
