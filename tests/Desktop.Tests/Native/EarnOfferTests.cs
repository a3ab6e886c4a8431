using System.Diagnostics;
using System.Text.Json.Nodes;
using OrchardLink.Desktop.Native;
using OrchardLink.Game.Data;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Tests.App;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests.Native;

/// <summary>
/// The earn-gems offer on the desktop: the operator turns it on in the sync server's configuration, the desktop's
/// native side reads it there and tells the game, as a phone's native side does from its own online parameters.
/// </summary>
[Collection("NativeStatics")]
public sealed class EarnOfferTests
{
    /// <summary>The real sync server as its own process on a free loopback port, with the given configuration.</summary>
    private sealed class Server : IDisposable
    {
        private readonly Process _process;
        public readonly string DataDir = Directory.CreateTempSubdirectory("orchard-earn-").FullName;
        public readonly string Address;

        public Server(int earnGems)
        {
            File.WriteAllText(Path.Combine(DataDir, "config.json"), "{\"CongfigVersion\":1,\"updateVer\":1,\"EarnGems\":" + earnGems + "}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", DataDir, "--rate-limit", "0" })
                psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            string? address = null;
            while (address == null && _process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
            Address = address ?? throw new InvalidOperationException("the sync server did not start: " + _process.StandardError.ReadToEnd());
        }

        public void Dispose()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static NativeSettings WithServer(string address) =>
        NativeSettings.Parse("{\"server\": \"" + address + "/\"}", "test");

    private static void StepUntil(NativeFixture f, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            f.Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "still waiting for " + what);
    }

    [Theory]
    [InlineData(1, new[] { "1" })]
    [InlineData(0, new string[0])]
    public void The_native_side_turns_the_offer_on_from_the_server_configuration(int earnGems, string[] callbacks)
    {
        using var server = new Server(earnGems);
        using var f = new NativeFixture(WithServer(server.Address));

        f.Send("GetNetWork", "orvo");
        StepUntil(f, () => f.Bridge.NetStates.Count > 0, "the network state");
        // The settings are asked after the network check; give them the same time to arrive.
        StepUntil(f, () => f.Bridge.Umeng.Count > 0 || Log.Contains("native settings") || earnGems == 0, "the native settings");
        f.Step(30);
        Thread.Sleep(300);
        f.Step(5);

        Assert.Equal(["1"], f.Bridge.NetStates);
        Assert.Equal(callbacks, f.Bridge.Umeng);
    }

    [Fact]
    public void Turned_on_by_the_server_the_games_bridge_takes_the_offer_and_keeps_it_saved()
    {
        using var server = new Server(1);
        using var f = new NativeFixture(WithServer(server.Address));
        // The game's own bridge on the bridge object, taking the callback as on a phone.
        f.Stage.Find(DesktopNative.BridgeObject)!.AddComponent<AndroidInterface>();
        Assert.Equal(0, GameData.earn_gem);

        f.Send("GetNetWork", "orvo");
        StepUntil(f, () => GameData.earn_gem == 1, "the earn-gems offer");

        Assert.Equal(1, f.Stage.Services.Settings.GetInt(PrefsKeys.EarnGem, 0));
    }

    [Theory]
    [InlineData(LevelPage.EarnAwaySeconds + 5, 5)]
    [InlineData(LevelPage.EarnAwaySeconds, 0)]
    public void From_the_operators_switch_to_the_gems_granted_the_whole_game_on_the_desktop_native_side(int awaySeconds, int granted)
    {
        // The operator turns the offer on in the server's configuration.
        using var server = new SyncServerProcess();
        var configPath = Path.Combine(server.DataDir, "config.json");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["EarnGems"] = 1;
        File.WriteAllText(configPath, config.ToJsonString());
        server.Stop();
        server.Restart();

        // The whole game, headless, with the real web client and the desktop's own native side in place of a phone's.
        DesktopNative? native = null;
        using var flow = new GameFlow(beforeStart: stage =>
        {
            stage.Services.Web = new HttpWebClient(stage.Services.Queue, stage.Services.Files, TimeSpan.FromSeconds(5));
            Assert.True(PhoneInterface.UseServer(server.Address, out _));
            native = new DesktopNative(stage, WithServer(server.Address.TrimEnd('/')), new RecordingLauncher());
            stage.Services.Native = native;
        });
        try
        {
            var clock = Stopwatch.StartNew();
            while (GameData.earn_gem != 1 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                flow.Step();
                Thread.Sleep(2);
            }
            Assert.True(GameData.earn_gem == 1, "the native side's settings turned the offer on\n" + string.Join("\n", Log.Captured.TakeLast(10)));

            // The desktop shows in its own views what a phone shows natively (a toast, a message); the player
            // reads and closes them.
            var menu = flow.Settled<MenuPage>();
            var overlay = NativeOverlay.For(flow.Stage);
            for (var i = 0; i < 10 && (overlay.Message ?? overlay.Toast) is { } view; i++)
            {
                view.Close();
                flow.Step(2);
            }
            // The offer shows on the map; the player takes it, leaves the game and comes back.
            flow.Tap(menu.PlayButton!);
            var map = flow.Settled<LevelPage>();
            Assert.True(map.ShopButtom!.gameObject.activeInHierarchy, "the shop button shows");
            var before = GameConfig.GEMNUM;
            flow.Tap(map.ShopButtom!);
            flow.StepSeconds(0.6f);
            var shop = map.gameObject.GetComponentsInChildren<Shop>().Single();
            flow.Tap(shop.Go!);
            flow.StepSeconds(0.6f);
            var manual = flow.Stage.Services.ManualClock!;
            flow.Stage.NotifyFocus(false);
            flow.Stage.NotifyPause(true);
            manual.Now = manual.Now.AddSeconds(awaySeconds);
            flow.Stage.NotifyPause(false);
            flow.Stage.NotifyFocus(true);
            flow.StepSeconds(1f);

            // Gems only after more than the away time, as the rules say; the button goes once they are given.
            Assert.Equal(before + granted, GameConfig.GEMNUM);
            Assert.Equal(granted == 0, map.ShopButtom!.gameObject.activeInHierarchy);
        }
        finally { native?.Dispose(); }
    }
}
