using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Online;

/// <summary>Records the advert operations the iOS bridge forwards to the scene controller.</summary>
internal sealed class RecordingControl : IBridgeControl
{
    public readonly List<string> Calls = [];
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public void HideAd() => Calls.Add("HideAd");
    public void ShowAd() => Calls.Add("ShowAd");
}

/// <summary>
/// A game stage with the bridge made as start-up makes it (template copied, kept in <c>GameData.GameInterface</c>,
/// <c>init</c> run, which makes it the progress uplink) and a two-level score table, so the level-mode high score is the
/// sum of the two best scores.
/// </summary>
internal sealed class BridgeFixture : IDisposable
{
    public readonly GameTestStage Game;
    public readonly AndroidInterface Android;

    public BridgeFixture(bool debug = false)
    {
        Game = new GameTestStage(seed: 3);
        GameData.IsDebug = debug;
        Android = AndroidInterfaceTemplate.Default.Instantiate(null);
        GameData.GameInterface = Android;
        Android.init();
        Game.Step();
    }

    public RecordingNative Native => Game.Services.RecordedNative!;

    public ISettingsStore Store => Game.Services.Settings;

    /// <summary>Best scores per level; the level table then counts exactly these levels.</summary>
    public void SetScores(params int[] scores)
    {
        GameData.levelScoreAry = [.. scores];
        GameData.levelStarAry = [.. scores.Select(_ => 0)];
        LevelConfig.total_level = scores.Length;
    }

    /// <summary>A native callback on the bridge object, delivered by the next frame as the native side sends it.</summary>
    public void Callback(string method, string arg)
    {
        Game.Stage.SendNativeCallback(AndroidInterface.ObjectName, method, arg);
        Game.Step();
    }

    /// <summary>The native calls as (command, argument) pairs; each must be "onEvent" with exactly two texts.</summary>
    public List<(string Command, string Argument)> Commands()
    {
        var list = new List<(string, string)>();
        foreach (var c in Native.Calls)
        {
            Assert.Equal("onEvent", c.Method);
            Assert.Equal(2, c.Args.Length);
            Assert.All(c.Args, a => Assert.IsType<string>(a));
            list.Add((c.Arg(0), c.Arg(1)));
        }
        return list;
    }

    public void Dispose() => Game.Dispose();
}
