using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;
using StageWorld = OrchardLink.Stage.Stage;

namespace OrchardLink.Game.Tests.Data;

/// <summary>Records what saved progress asks of the bridge and the server.</summary>
internal sealed class RecordingUplink : IProgressUplink
{
    public readonly List<string> Calls = [];
    public readonly List<(int Score, string Stars, string Scores)> Uploads = [];

    public void ReadLoaclData() => Calls.Add("ReadLoaclData");
    public void RequestGameData() => Calls.Add("RequestGameData");
    public void GetNetWorkState() => Calls.Add("GetNetWorkState");
    public void SubmitScoreAuto(int index) => Calls.Add("SubmitScoreAuto " + index);

    public void SaveLeveStarAndScore(int score, string stardata, string scoredata)
    {
        Calls.Add("SaveLeveStarAndScore");
        Uploads.Add((score, stardata, scoredata));
    }
}

/// <summary>
/// The game's test stage with the statics as at a fresh start (global set-up done, road table built, progress not
/// yet loaded) and a manual local clock. <see cref="Restart"/> starts a new process on the same data folder.
/// </summary>
internal sealed class ProgressFixture : IDisposable
{
    private static readonly DateTime DefaultNow = new(2026, 6, 15, 12, 0, 0);


    private readonly GameTestStage _game = new(seed: 7);
    public readonly RecordingUplink Uplink = new();

    public ProgressFixture()
    {
        Log.ClearCaptured();
        LevelConfig.init();
        Clock.Now = DefaultNow;
    }

    public ManualLocalClock Clock => (ManualLocalClock)Device.Current.LocalClock;

    public ISettingsStore Store => StageWorld.Current!.Services.Settings;

    /// <summary>A new process on the same data folder: fresh store, statics back to their first-use values.</summary>
    public void Restart(DateTime? now = null)
    {
        GameTestStage.ResetGameStatics();
        _ = new StageWorld(StageServices.ForTests(_game.DataDir, 7));
        GameData.InitAry();
        LevelConfig.init();
        Clock.Now = now ?? DefaultNow;
        Uplink.Calls.Clear();
        Uplink.Uploads.Clear();
    }

    /// <summary>Start-up with the bridge present, then the level table built as the level page does.</summary>
    public void StartAndBuildTable(int levels = 100)
    {
        GameData.ProgressUplink = Uplink;
        GameData.InitGameData();
        BuildTable(levels);
    }

    public static void BuildTable(int levels = 100)
    {
        LevelConfig.total_level = levels;
        LevelConfig.min_level = levels;
        GameData.ReInitLevelStarAry();
        GameData.ReInitLevelScoreAry();
    }

    public void Dispose() => _game.Dispose();
}
