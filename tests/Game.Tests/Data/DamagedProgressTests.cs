using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Tests.Play;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Data;

/// <summary>
/// The whole start on a damaged settings file: what the player finds (stars, scores, purse, unlock) value by value,
/// and the message window that tells them when progress was lost.
/// </summary>
[Collection("GameStatics")]
public sealed class DamagedProgressTests
{
    private const string Ints = "\"ints\":{\"GemNum\":37,\"HIGHSCORES_0\":764}";
    private const string Stars = "\"levelStarString\":\"3|2|0|0|0|0\"";
    private const string Scores = "\"levelScoreString\":\"500|264|0|0|0|0\"";

    // file, stars and scores of levels 1 and 2, the purse read (before the day's gift), whether the player is told
    public static TheoryData<string, string, int[], int, bool> Files => new()
    {
        { "whole", $"{{{Ints},\"strings\":{{{Stars},{Scores}}}}}", [3, 2, 500, 264], 37, false },
        { "the purse as text", $"{{\"ints\":{{\"GemNum\":\"37\"}},\"strings\":{{{Stars},{Scores}}}}}", [3, 2, 500, 264], 37, false },
        { "the score record of the wrong type", $"{{{Ints},\"strings\":{{{Stars},\"levelScoreString\":5}}}}", [0, 0, 0, 0], 37, true },
        { "the star record of the wrong type", $"{{{Ints},\"strings\":{{\"levelStarString\":[3,2],{Scores}}}}}", [0, 0, 0, 0], 37, true },
        { "cut inside the score record", $"{{{Ints},\"strings\":{{{Stars},{Scores[..24]}", [0, 0, 0, 0], 37, true },
        { "cut before the records", $"{{{Ints},\"stri", [0, 0, 0, 0], 37, true },
        { "a bad score field of level 2", $"{{{Ints},\"strings\":{{{Stars},\"levelScoreString\":\"500|2x4|0|0|0|0\"}}}}", [3, 0, 500, 0], 37, true },
        { "a 2 MB value beside the progress", $"{{{Ints},\"strings\":{{{Stars},\"pad\":\"{new string('x', 2 << 20)}\",{Scores}}}}}", [3, 2, 500, 264], 37, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_level_keeps_its_stars_and_score_together_and_the_player_is_told_what_was_lost(
        string what, string file, int[] levels, int purse, bool told)
    {
        using var play = new PlayFixture(level: 1, beforeStart: () =>
        {
            var folder = StageWorld.Current!.Services.Files.DataFolder;
            File.WriteAllText(Path.Combine(folder, FileSettingsStore.FileName), file);
            StageWorld.Current.Services.Settings = new FileSettingsStore(folder);
        });

        Assert.True(levels.SequenceEqual([GameData.getStarOfLevel(1), GameData.getStarOfLevel(2), GameData.getScoreOflevel(1), GameData.getScoreOflevel(2)]),
            $"{what}: stars {GameData.getStarOfLevel(1)},{GameData.getStarOfLevel(2)} scores {GameData.getScoreOflevel(1)},{GameData.getScoreOflevel(2)}");
        Assert.InRange(GameConfig.GEMNUM, purse, purse + 3); // the day's gift comes on top
        Assert.Equal(levels[1] > 0 ? 3 : levels[0] > 0 ? 2 : 1, LevelConfig.unlock_level);
        var boxes = play.Game.Services.RecordedNative!.Calls
            .Where(c => c.Arg(0) == "ShowWindows" && c.Arg(1).StartsWith(GameData.LoadLossTitle + "|", StringComparison.Ordinal)).ToList();
        Assert.True(boxes.Count == (told ? 1 : 0), $"{what}: {boxes.Count} message windows");

        // What the player found is what is stored: the next start (on the rewritten file) brings no lone half back.
        var store = new FileSettingsStore(play.Game.Services.Files.DataFolder);
        var storedStars = LevelRecord.ParseLenient(store.GetString(PrefsKeys.LevelStarString), 3, out _);
        var storedScores = LevelRecord.ParseLenient(store.GetString(PrefsKeys.LevelScoreString), int.MaxValue, out _);
        Assert.Equal(levels, storedStars.Concat([0, 0]).Take(2).Concat(storedScores.Concat([0, 0]).Take(2)).ToArray());
    }
}
