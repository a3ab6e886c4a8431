/*
 * Runs the game's sync requests and picture loader through the real web client against a
 * LoopbackServer whose handler each test chooses. A test builds its fixture, installs the client
 * with a short timeout, records state and a digest of the files, then steps the game until a log
 * line or loader event shows that the request has ended. The refusal tables are paired with good
 * replies over the same set-up, so a refusal can be put down to the reply. A second server, where
 * used, stands as redirect target and must receive nothing.
 */
using System.Net;
using System.Security.Cryptography;
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Online;

/// <summary>
/// The real web client against a loopback server that answers badly: every reply is refused, the game's state
/// and files stay as they were, and each refusal is one log line.
/// </summary>
[Collection("GameStatics")]
public sealed class HostileServerTests
{
    /// <summary>
    /// Far below the 30-second stalls and the 10 seconds the tests wait, so a stalled reply ends as
    /// a timeout while the test is still watching.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A valid reply whose values differ from the prepared state (500 gems against 7), so applying
    /// it by mistake shows up. It is also the body behind the error status, the stall and the
    /// redirect, where the delivery alone must cause the refusal.
    /// </summary>
    private const string GoodProgress =
        """{"state":"success","type":2,"Gems":500,"score":"9000","LevelScoreString":"90|90|90|90|90|90","LevelStarString":"3|3|3|3|3|3"}""";

    // (case, reply; a "|" splits it into the progress reply and the configuration reply)
    public static TheoryData<string, string> SyncCases => new()
    {
        { "not JSON", "<html>hello</html>" },
        { "a JSON array", "[1,2,3]" },
        { "missing keys", """{"state":"success"}""" },
        { "missing state", """{"type":2,"Gems":500}""" },
        { "wrong types", """{"state":"success","type":"2","Gems":"500"}""" },
        { "huge numbers", """{"state":"success","type":0,"Gems":99999999999999999999}|{"state":"success","type":99999999999}""" },
        { "huge record", """{"state":"success","type":2,"score":"1","LevelScoreString":"99999999999|1|1|1|1|1","LevelStarString":"3|3|3|3|3|3"}|"""
            + """{"state":"success","type":1,"iosid":"","updateVer":1,"Submit_Cha":1,"InAdShow":1,"TuiRate":3000000000}""" },
        { "empty body", "" },
        { "icon name ../x", Config("../x", "") },
        { "icon name a/b", Config("", "a/b") },
        { "icon name ..", Config("..", "") },
        { "an error status with a good body", "status 500" },
        { "50 MB with its length", "flood length" },
        { "50 MB chunked", "flood chunked" },
        { "a 30-second stall", "stall" },
        { "a redirect to another host", "redirect" },
    };

    /// <summary>
    /// Builds a configuration reply that is complete apart from the icon names, so a bad name is
    /// what gets it refused. The names are inserted without JSON escaping and must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string Config(string icon, string flowIcon) =>
        "{\"state\":\"success\",\"type\":1,\"iosid\":\"\",\"updateVer\":2,\"Submit_Cha\":1,\"InAdShow\":1,\"TuiRate\":5,"
        + "\"TuiIcon\":\"" + icon + "\",\"TuiAppId\":\"app.plum\",\"IAd_Show\":0,\"FlowTuiIcon\":\"" + flowIcon
        + "\",\"FlowTuiAppleId\":\"app.fig\"}";

    /// <summary>
    /// Turns a table entry into a handler: a few keywords select a way of answering badly, and
    /// other text is sent as the body itself. 50L &lt;&lt; 20 is 52428800 bytes, sent with or
    /// without a declared length.
    /// </summary>
    private static Func<HttpListenerContext, CancellationToken, Task> Hostile(string reply, LoopbackServer elsewhere) =>
        reply switch
        {
            "status 500" => (ctx, _) => LoopbackServer.Text(ctx, GoodProgress, 500),
            "flood length" => (ctx, stop) => LoopbackServer.Flood(ctx, 50L << 20, true, stop),
            "flood chunked" => (ctx, stop) => LoopbackServer.Flood(ctx, 50L << 20, false, stop),
            "stall" => async (ctx, stop) =>
            {
                // The token ends the wait early when it is cancelled, and then no body is sent.
                await Task.Delay(TimeSpan.FromSeconds(30), stop);
                await LoopbackServer.Text(ctx, GoodProgress);
            },
            "redirect" => (ctx, _) => LoopbackServer.Redirect(ctx, elsewhere.Address),
            _ => (ctx, _) => LoopbackServer.Text(ctx, reply),
        };

    /// <summary>
    /// Gives one line per file, relative path and SHA-256, so an added, removed or altered file
    /// changes the text. Log files are left out because the refusal itself is logged.
    /// </summary>
    private static string FilesDigest(string dataDir)
    {
        // The order in which GetFiles returns paths is not guaranteed; sorting makes two digests
        // comparable.
        var lines = Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories)
            .Where(p => !p.EndsWith(".log", StringComparison.Ordinal) && !p.EndsWith("log.txt", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(dataDir, p) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))));
        return string.Join("\n", lines);
    }

    [Theory]
    [MemberData(nameof(SyncCases))]
    public void A_hostile_progress_or_configuration_reply_changes_nothing_and_logs_one_line(string what, string reply)
    {
        // Both requests get the same treatment, each with a fresh fixture and servers, which are
        // disposed at the end of the pass.
        foreach (var request in new[] { "progress", "configuration" })
        {
            using var f = new SyncFixture();
            using var elsewhere = new LoopbackServer((ctx, _) => LoopbackServer.Text(ctx, GoodProgress));
            using var server = new LoopbackServer();
            // Searches for "}|{" because a lone "|" also occurs inside the level records. For
            // {a}|{b} the index is 2: the first 3 characters are the progress reply, and the
            // configuration reply starts at 4. Without a separator both requests get the whole
            // text.
            var bar = reply.IndexOf("}|{", StringComparison.Ordinal);
            var body = bar < 0 ? reply : request == "progress" ? reply[..(bar + 1)] : reply[(bar + 2)..];
            server.Handler = Hostile(body, elsewhere);
            using var http = RealWeb.Install(f.Game, Timeout);
            Assert.True(PhoneInterface.UseServer(server.Address, out _));
            // Six levels, to match the six fields of the records in the replies.
            SyncFixture.Table(6);
            GameConfig.GEMNUM = 7;
            // Saved before the snapshot and digest are taken, so this write belongs to the
            // starting state and not to the reply.
            GameData.SaveGemNum(false);
            var before = f.Snapshot();
            var files = FilesDigest(f.Game.DataDir);
            // Cleared last, so that lines logged by the set-up do not count as the refusal.
            Log.ClearCaptured();

            if (request == "progress") f.Bridge.RequestGameData();
            else f.Bridge.UpdateOnlineConfig();
            Assert.True(RealWeb.StepUntil(f.Game, () => Log.Captured.Count > 0, TimeSpan.FromSeconds(10)),
                what + ", " + request + ": nothing logged");
            // Gives a second log line, a retry or a late change a few frames to appear before the
            // checks.
            f.Game.Step(5);

            var label = what + ", " + request;
            Assert.Equal(before, f.Snapshot());
            // The flag stays 0, whereas a good progress reply sets it to 1.
            Assert.Equal(0, GameData.activate_bool);
            Assert.Equal(files, FilesDigest(f.Game.DataDir));
            Assert.True(Log.Captured.Count == 1, label + ": " + string.Join(" / ", Log.Captured));
            Assert.Contains("PhoneInterface:", Log.Captured[0]);
            // Keeps a large or odd reply from being copied into the log.
            Assert.True(Log.Captured[0].Length < 400, label + ": the log line is " + Log.Captured[0].Length + " characters");
            // Exactly one request: a refused reply is not followed by a retry, and the redirect is
            // not followed to the other server.
            Assert.Single(server.Requests);
            Assert.Empty(elsewhere.Requests);
        }
    }

    [Fact]
    public void A_good_reply_over_the_real_client_is_applied()
    {
        // The same set-up as the hostile table, so its refusals are not the set-up's doing.
        using var f = new SyncFixture();
        using var server = new LoopbackServer((ctx, _) => LoopbackServer.Text(ctx, GoodProgress));
        using var http = RealWeb.Install(f.Game, Timeout);
        Assert.True(PhoneInterface.UseServer(server.Address, out _));
        SyncFixture.Table(6);

        f.Bridge.RequestGameData();
        // Waits for the flag that marks progress as received, not for a log line, since success is
        // what is expected here.
        Assert.True(RealWeb.StepUntil(f.Game, () => GameData.activate_bool == 1, TimeSpan.FromSeconds(10)));

        Assert.Equal(500, GameConfig.GEMNUM);
        Assert.Equal("3|3|3|3|3|3", string.Join("|", GameData.levelStarAry!));
        var post = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/", "updatedata"), (post.Method, post.Path, post.Form["synctype"]));
    }

    // ---- pictures ---------------------------------------------------------------------------------------------

    private static byte[] HeaderClaiming(int w, int h)
    {
        // Works on a copy, so the shared sample picture stays intact. In a PNG the 8-byte
        // signature, the 4-byte chunk length and the 4-byte chunk type come first, so the
        // big-endian width is at offset 16 and the height at 20.
        var png = LoaderFixture.Png.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    /// <summary>
    /// The texts double as keys for the switch in the test. A 60000 x 60000 picture would need 14.4
    /// billion bytes at four per pixel, while 1025 x 1 is small in area and long on one side.
    /// </summary>
    public static TheoryData<string> PictureCases => new()
    {
        "non-PNG bytes", "a header claiming 60000 x 60000", "a header claiming 1025 x 1", "cut short", "3 MB",
        "3 MB chunked", "a 30-second stall", "a redirect to a good picture", "an error status with a good picture",
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void A_hostile_picture_is_refused_leaves_no_file_and_is_asked_for_again_next_start(string what)
    {
        using var f = new LoaderFixture();
        using var elsewhere = new LoopbackServer((ctx, _) => LoopbackServer.Bytes(ctx, LoaderFixture.Png));
        var png = LoaderFixture.Png;
        // The last arm answers with a good picture under status 500. It also catches a case text
        // that has no arm of its own, so a new case needs one.
        using var server = new LoopbackServer(what switch
        {
            "non-PNG bytes" => (ctx, _) => LoopbackServer.Text(ctx, "GIF89a, or any other bytes"),
            "a header claiming 60000 x 60000" => (ctx, _) => LoopbackServer.Bytes(ctx, HeaderClaiming(60000, 60000)),
            "a header claiming 1025 x 1" => (ctx, _) => LoopbackServer.Bytes(ctx, HeaderClaiming(1025, 1)),
            "cut short" => (ctx, _) => LoopbackServer.Bytes(ctx, png[..(png.Length / 2)]),
            "3 MB" => (ctx, stop) => LoopbackServer.Flood(ctx, 3L << 20, true, stop),
            "3 MB chunked" => (ctx, stop) => LoopbackServer.Flood(ctx, 3L << 20, false, stop),
            "a 30-second stall" => async (ctx, stop) =>
            {
                await Task.Delay(TimeSpan.FromSeconds(30), stop);
                await LoopbackServer.Bytes(ctx, png);
            },
            "a redirect to a good picture" => (ctx, _) => LoopbackServer.Redirect(ctx, elsewhere.Address + "images/icon/pear.png"),
            _ => (ctx, _) => LoopbackServer.Bytes(ctx, png, 500),
        });
        using var http = RealWeb.Install(f.Game, Timeout);
        var files = FilesDigest(f.Game.DataDir);
        Log.ClearCaptured();

        var loader = f.Loader();
        loader.Read("pear.png", UHttp.image, true, false, server.Address + "images/icon/");
        Assert.True(RealWeb.StepUntil(f.Game, () => f.Events.Count > 0, TimeSpan.FromSeconds(10)), what);
        // Leaves time for a second event or a late file write to show.
        f.Game.Step(3);

        Assert.Equal(["error"], f.Events);
        Assert.Null(loader.texture);
        Assert.Equal(files, FilesDigest(f.Game.DataDir));
        // No partial or refused download may stay behind, or the next start would read it from the
        // cache.
        Assert.False(File.Exists(Path.Combine(f.CacheFolder, "pear.png")), what);
        Assert.True(Log.Captured.Count == 1, what + ": " + string.Join(" / ", Log.Captured));
        Assert.Empty(elsewhere.Requests);

        // The next start asks again, and a good picture then is cached.
        server.Handler = (ctx, _) => LoopbackServer.Bytes(ctx, png);
        // A new loader plays the part of the next start. Both loaders report to the same event
        // list, so the wait is for a second entry.
        f.Loader().Read("pear.png", UHttp.image, true, false, server.Address + "images/icon/");
        Assert.True(RealWeb.StepUntil(f.Game, () => f.Events.Count > 1, TimeSpan.FromSeconds(10)), what);
        Assert.Equal(["error", "done"], f.Events);
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(f.CacheFolder, "pear.png")));
        // One refused request and one good one: the refusal is not remembered.
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/images/icon/pear.png"));
    }

    [Fact]
    public void A_cached_picture_replaced_by_a_bad_one_is_dropped_and_downloaded_again()
    {
        using var f = new LoaderFixture();
        using var server = new LoopbackServer((ctx, _) => LoopbackServer.Bytes(ctx, LoaderFixture.Png));
        using var http = RealWeb.Install(f.Game, Timeout);
        Directory.CreateDirectory(f.CacheFolder);
        // Plants a bad picture under the name the loader looks for in the cache, while the server
        // holds a good one.
        File.WriteAllBytes(Path.Combine(f.CacheFolder, "pear.png"), HeaderClaiming(60000, 60000));

        f.Loader().Read("pear.png", UHttp.image, true, false, server.Address + "images/icon/");
        Assert.True(RealWeb.StepUntil(f.Game, () => f.Events.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(["error"], f.Events);
        Assert.False(File.Exists(Path.Combine(f.CacheFolder, "pear.png")));
        // The first read took the cached file and failed on it without turning to the server. It
        // removed the file, which is what lets the next read download.
        Assert.Empty(server.Requests);

        var again = f.Loader();
        again.Read("pear.png", UHttp.image, true, false, server.Address + "images/icon/");
        Assert.True(RealWeb.StepUntil(f.Game, () => f.Events.Count > 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(["error", "done"], f.Events);
        // The sample is 64 x 64 with four bytes per pixel, 16384 bytes, so the picture was decoded
        // in full.
        Assert.Equal((64, 64 * 64 * 4), (again.texture!.Width, again.texture.Pixels!.Length));
    }
}
