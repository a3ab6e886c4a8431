using System.Diagnostics;
using OrchardLink.Desktop.Native;
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Stage;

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
}
