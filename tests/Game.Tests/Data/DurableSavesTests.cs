/*
 * Checks what saved progress leaves on disk and in memory after wins, gem grants, overflowing sums
 * and failing writes. ProgressFixture supplies a stage on its own data folder; a test changes
 * progress through GameData, then compares the store's write count and reads the folder again
 * through a second store. SavingFailsTests runs the page flow instead and blocks the settings
 * file, so that the message to the player can be seen. Both classes work on the game's statics and
 * share one collection, which keeps them from running at the same time.
 */
using OrchardLink.Game.Data;
using OrchardLink.Game.Tests.Pages;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Data;

/// <summary>Saves that belong together reach the disk together; counters stop at their limits; failing saves are told.</summary>
[Collection("GameStatics")]
public sealed class DurableSavesTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use because Restart puts a new stage with a new store in place.
    /// </summary>
    private FileSettingsStore Store => (FileSettingsStore)StageWorld.Current!.Services.Settings;

    /// <summary>
    /// A separate store on the same folder sees what was written, not what the live store merely
    /// holds in memory.
    /// </summary>
    private FileSettingsStore OnDisk() => new(Store.DataFolder);

    /// <summary>
    /// Level 1 is the first field of both records, and with no other level won its 480 is also the
    /// high score. One write for all three means a crash cannot leave the score without its stars.
    /// </summary>
    [Fact]
    public void A_won_level_is_one_write_holding_its_score_high_score_and_stars()
    {
        _f.StartAndBuildTable();
        var before = Store.WriteCount;

        GameData.SaveLeveStarAndScore(1, 3, 480);

        Assert.Equal(before + 1, Store.WriteCount);
        var disk = OnDisk();
        Assert.StartsWith("480|0|", disk.GetString("levelScoreString"));
        Assert.StartsWith("3|0|", disk.GetString("levelStarString"));
        Assert.Equal(480, disk.GetInt("HIGHSCORES_0"));
    }

    /// <summary>
    /// The write count is taken after InitGameData, so writes made during loading do not count.
    /// Reading LogSign must leave the count alone; GrantSignIn then adds SIGNINGEMNUM to the 7 gems
    /// and stamps the time in a single write.
    /// </summary>
    [Fact]
    public void The_sign_in_gift_and_its_time_are_one_write_and_the_check_alone_writes_nothing()
    {
        _f.Store.SetInt("GemNum", 7);
        GameData.InitGameData();
        var before = Store.WriteCount;
        Assert.False(GameData.LogSign);
        Assert.Equal(before, Store.WriteCount);

        GameData.GrantSignIn();

        Assert.Equal(before + 1, Store.WriteCount);
        var disk = OnDisk();
        Assert.Equal(7 + GameConfig.SIGNINGEMNUM, disk.GetInt("GemNum"));
        Assert.Equal(publicMethods_GetTimes(), disk.GetInt("LastTimes"));
    }

    [Fact]
    public void The_earn_grant_and_its_time_are_one_write()
    {
        GameConfig.GEMNUM = 1;
        var before = Store.WriteCount;
        GameData.GrantEarnGems();
        Assert.Equal(before + 1, Store.WriteCount);
        var disk = OnDisk();
        Assert.Equal(1 + GameConfig.earnGems, disk.GetInt("GemNum"));
        Assert.Equal(publicMethods_GetTimes(), disk.GetInt("LastEarnTimes"));
    }

    /// <summary>
    /// The fixture's clock is set by hand, so a reading taken after the grant equals the stored one
    /// exactly.
    /// </summary>
    private static int publicMethods_GetTimes() => OrchardLink.Game.Board.publicMethods.GetTimes();

    [Theory]
    // purse before, gems added, purse after
    [InlineData(int.MaxValue, 3, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 2, int.MaxValue)]
    [InlineData(5, -2, 3)]
    [InlineData(1, -2, 0)]
    [InlineData(-4, 2, 2)] // a purse read below 0 counts as empty
    public void The_purse_stops_at_its_limits(int purse, int gems, int expected)
    {
        GameConfig.GEMNUM = purse;
        Assert.Equal(expected, GameData.AddToPurse(gems));
        Assert.Equal(expected, GameConfig.GEMNUM);
    }

    /// <summary>
    /// Plain int addition would wrap a full purse to a negative number, which the next start would
    /// treat as empty. The restart proves that the stored value survived, not just the one in
    /// memory.
    /// </summary>
    [Fact]
    public void A_full_purse_takes_the_sign_in_gift_and_reads_full_on_the_next_start()
    {
        _f.Store.SetInt("GemNum", int.MaxValue);
        GameData.InitGameData();
        GameData.GrantSignIn();
        _f.Restart();
        GameData.InitGameData();
        Assert.Equal(int.MaxValue, GameConfig.GEMNUM);
    }

    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(100, 32, 132)]
    public void Counter_additions_stop_at_the_top(int a, int b, int expected) => Assert.Equal(expected, Counters.Add(a, b));

    /// <summary>
    /// The high score sums the best score of each level: int.MaxValue - 5 plus 100 would wrap, so
    /// it has to stop at int.MaxValue in memory and on disk.
    /// </summary>
    [Fact]
    public void The_high_score_of_best_level_scores_near_the_limit_stays_at_the_top()
    {
        _f.StartAndBuildTable(6);
        GameData.SaveLeveStarAndScore(1, 3, int.MaxValue - 5);
        GameData.SaveLeveStarAndScore(2, 3, 100);
        Assert.Equal(int.MaxValue, GameData.getHighScore(GameData.levelMode_Index));
        Assert.Equal(int.MaxValue, OnDisk().GetInt("HIGHSCORES_0"));
    }
}

/// <summary>The player hears once, in the game, when progress keeps failing to save.</summary>
[Collection("GameStatics")]
public sealed class SavingFailsTests
{
    [Fact]
    public void Saves_that_keep_failing_bring_one_native_message_naming_the_folder()
    {
        using var flow = new PageFlow();
        var store = (FileSettingsStore)flow.Game.Services.Settings;
        // Something takes the settings file's place: every later write fails.
        File.Delete(store.FilePath);
        // A directory with the file's own name cannot be replaced by a file, so each save from
        // here on fails.
        Directory.CreateDirectory(store.FilePath);

        GameData.SaveIntPrefs("Rated", 1); // tried twice, failed twice: told
        Assert.Single(flow.Native.Calls, c => c.Arg(0) == "ShowWindows");
        GameData.SaveIntPrefs("Rated", 2);
        GameData.SaveIntPrefs("Rated", 3);

        var told = Assert.Single(flow.Native.Calls, c => c.Arg(0) == "ShowWindows");
        Assert.Equal($"{GameData.SaveFailTitle}|{GameData.SaveFailText}{store.DataFolder}", told.Arg(1));
        Assert.Equal(3, store.GetInt("Rated")); // kept in memory meanwhile
        Assert.Single(Log.Captured, l => l.Contains("could not write"));
        // Failed writes must also clear away their temporary files, or the folder would gain one
        // with each try.
        Assert.Empty(Directory.GetFiles(store.DataFolder, "settings.json.*tmp"));
    }
}
