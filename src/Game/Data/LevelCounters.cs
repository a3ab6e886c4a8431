namespace OrchardLink.Game.Data;

/// <summary>
/// The level counters shared by the level table, the saved progress and the level map. They live with the data
/// so saved progress need not reach up into the pages; <c>LevelConfig</c> keeps the same names for the map.
/// Only statics; <see cref="ResetStatics"/> holds every initial value.
/// </summary>
public static class LevelCounters
{
    /// <summary>Number of levels once the level table is set up; the saved progress counts with it.</summary>
    public static int min_level;

    /// <summary>Number of levels; 0 while the level table has not been set up.</summary>
    public static int total_level;

    /// <summary>Highest unlocked level (1-based); -1 until the saved progress is read.</summary>
    public static int unlock_level;

    /// <summary>Level whose completion unlocked <see cref="current_level"/> while the marker has not walked yet; -1 otherwise.</summary>
    public static int before_level;

    /// <summary>Level the You marker stands on.</summary>
    public static int current_level;

    static LevelCounters() => ResetStatics();

    /// <summary>Back to the values at first use (tests, and nothing else, call this).</summary>
    public static void ResetStatics()
    {
        min_level = 20;
        total_level = 0;
        unlock_level = -1;
        before_level = -1;
        current_level = -1;
    }
}
