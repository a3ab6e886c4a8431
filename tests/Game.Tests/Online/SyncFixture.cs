using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Online;

/// <summary>
/// The Android bridge made as start-up makes it, a configured sync server answered by the scripted web client, and
/// the "Event_UpdateComplete" results it dispatches.
/// </summary>
internal sealed class SyncFixture : IDisposable
{
    public const string Host = "http://sync.test/";
    public const string Address = "http://sync.test:7538/";


    public readonly GameTestStage Game;
    public readonly AndroidInterface Bridge;
    public readonly List<UpdateEvent> Results = [];

    public SyncFixture(bool debug = false)
    {
        Game = new GameTestStage(seed: 5);
        Log.ToConsole = false;
        GameData.IsDebug = debug;
        GameData.ServerHost = Host;
        GameData.Phone_UUID = "dev-1";
        GameData.Phone_Name = "Pip";
        GameData.UserEmails = "pip@orchard.test";
        Bridge = AndroidInterfaceTemplate.Default.Instantiate(null);
        GameData.GameInterface = Bridge;
        Bridge.init();
        Bridge.addEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE, e => Results.Add((UpdateEvent)e.data!));
        Game.Step();
    }

    public FakeWebClient Web => Game.Services.FakeWeb!;

    public ISettingsStore Store => Game.Services.Settings;

    /// <summary>The next request to the server is answered with this text.</summary>
    public void Answer(string reply, int status = 200) => Web.Reply("sync.test:7538", reply, status);

    /// <summary>The posts made to the sync server so far.</summary>
    public List<WebOperation> Posts() => Web.Requests.Where(r => r.Method == "POST" && r.Url == Address).ToList();

    /// <summary>As after the device's first progress download has answered: uploads may go out.</summary>
    public static void Activated() => GameData.activate_bool = 1;

    /// <summary>Lets the scripted reply arrive and the routine apply it.</summary>
    public void Settle() => Game.Step(3);

    /// <summary>A level table of this many levels, as the level map builds it.</summary>
    public static void Table(int levels)
    {
        LevelConfig.total_level = levels;
        LevelConfig.min_level = levels;
        GameData.levelStarAry = [.. Enumerable.Repeat(0, levels)];
        GameData.levelScoreAry = [.. Enumerable.Repeat(0, levels)];
        LevelConfig.unlock_level = 1;
    }

    /// <summary>Every global the replies may change, and every store key they may write, as one text.</summary>
    public string Snapshot()
    {
        string[] intKeys = ["web_config_version", "updateVersion", "updateTimeCha", "InAdShow", "tuijian_Rate", "IAdShow",
            "activate", "GemNum", "HIGHSCORES_0", "LastPopTuiTimes", "old_tui", "oldflow_flowtui"];
        string[] textKeys = ["RateAppId", "tujian_icon", "tujian_appId", "IAdUnit", "flowtujian_icon", "flowtui_appleId",
            "levelStarString", "levelScoreString"];
        var parts = new List<string>
        {
            $"{GameData.web_config_version},{GameData.updateVersion},{GameData.update_time_cha},{GameData.InAdShow}",
            $"{GameData.tuijian_Rate},{GameData.IAd_Show},{GameData.IAd_Unit},{GameData.RateAppId},{GameData.tujian_icon}",
            $"{GameData.tujian_appId},{GameData.flowtujian_icon},{GameData.flowtui_appleId},{GameData.activate_bool}",
            $"{GameConfig.GEMNUM},{GameConfig.GEMCHANGE},{LevelConfig.unlock_level}",
            string.Join("|", GameData.levelStarAry ?? []), string.Join("|", GameData.levelScoreAry ?? []),
            string.Join("|", GameData.HIGHSCORE ?? []), string.Join("|", GameData.SubmitHighScore ?? []),
        };
        parts.AddRange(intKeys.Select(k => k + "=" + (Store.HasKey(k) ? Store.GetInt(k).ToString() : "-")));
        parts.AddRange(textKeys.Select(k => k + "=" + (Store.HasKey(k) ? Store.GetString(k) : "-")));
        return string.Join("\n", parts);
    }

    public void Dispose() => Game.Dispose();
}
