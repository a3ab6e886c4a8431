/*
 * Checks the UHttp loader, which gets pictures and texts from the web, from a cache folder or from
 * packaged resources and reports by a done or an error event. LoaderFixture supplies a test stage
 * with a fake web client and gathers the events of its loaders in one ordered list. A typical test
 * prepares replies or cached files, calls Read and steps the stage so that pending answers are
 * delivered, then compares events, requests and files. Packaged reads and refusals of the
 * placeholder host report during Read, without a step. One test replaces the fake client with a
 * real one talking to a local listener.
 */
using System.Net;
using System.Net.Sockets;
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Online;

/// <summary>A loader on a test stage and what it reported.</summary>
internal sealed class LoaderFixture : IDisposable
{
    public const string IconBase = "http://icons.test/images/icon/";


    public readonly GameTestStage Game = new(seed: 2);
    public readonly List<string> Events = [];
    public readonly List<string> Texts = [];

    public LoaderFixture() => Log.ToConsole = false;

    public FakeWebClient Web => Game.Services.FakeWeb!;

    public string CacheFolder => Path.Combine(Game.DataDir, "Resources");

    /// <summary>
    /// Reads the packaged icon anew at each access. It serves as the web reply, and the tests rely
    /// on its being 64 by 64.
    /// </summary>
    public static byte[] Png => File.ReadAllBytes(Path.Combine(DiskFiles.FindResourceFolder()!, "icon_64.png"));

    /// <summary>A fresh loader, listened to, as an owner makes one per download.</summary>
    public UHttp Loader()
    {
        var loader = Game.Create<UHttp>("UHttp");
        // A text arrives as a TxtEvent in the event data and is kept in Texts; a completion with
        // other data adds only "done". Loaders from one fixture write to the same lists, so the
        // order between them can be checked.
        loader.addEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, e =>
        {
            Events.Add("done");
            if (e.data is TxtEvent t) Texts.Add(t.txt);
        });
        loader.addEventListener(UHttp.EVENT_HTTP_ERROR, () => Events.Add("error"));
        return loader;
    }

    /// <summary>
    /// Leaves out operations with the method FILE, so that counts cover web traffic only. Tests
    /// that expect no operation at all look at Web.Requests instead.
    /// </summary>
    public List<WebOperation> WebRequests() => Web.Requests.Where(r => r.Method != "FILE").ToList();

    public void Dispose() => Game.Dispose();
}

[Collection("GameStatics")]
public sealed class UHttpTests
{
    /// <summary>
    /// For an image the last extension is cut and the folder stays: "icons/a.b.png" gives
    /// "icons/a.b". For json the part after the last slash is kept with its extension. Type 3 is
    /// neither and gives null.
    /// </summary>
    [Theory]
    [InlineData("icons/a.b.png", UHttp.image, "icons/a.b")]
    [InlineData("plain", UHttp.image, "plain")]
    [InlineData("http://x.test/y/z.txt", UHttp.json, "z.txt")]
    [InlineData("z.txt", UHttp.json, "z.txt")]
    [InlineData("a.png", 3, null)]
    public void GetFileName_cuts_the_extension_or_keeps_the_last_segment(string name, int type, string? expected) =>
        Assert.Equal(expected, UHttp.GetFileName(name, type));

    [Fact]
    public void An_icon_is_downloaded_once_and_then_served_from_the_cache_folder()
    {
        using var f = new LoaderFixture();
        f.Web.Reply("icons.test", LoaderFixture.Png);

        var first = f.Loader();
        first.Read("pear.png", UHttp.image, true, false, LoaderFixture.IconBase);
        // The reply is delivered as the stage steps, so the events can only be checked afterwards.
        f.Game.Step(2);

        Assert.Equal(["done"], f.Events);
        Assert.Equal(LoaderFixture.IconBase + "pear.png", Assert.Single(f.WebRequests()).Url);
        Assert.Equal(LoaderFixture.Png, File.ReadAllBytes(Path.Combine(f.CacheFolder, "pear.png")));
        Assert.Equal((64, 64), (first.GetTexture()!.Width, first.GetTexture()!.Height));
        Assert.NotNull(first.texture!.EncodedData);

        // With the reply route gone, the second loader can succeed only from the file the first
        // one cached.
        f.Web.ClearRoutes();
        var second = f.Loader();
        second.Read("pear.png", UHttp.image, true, false, LoaderFixture.IconBase);
        f.Game.Step(2);

        Assert.Equal(["done", "done"], f.Events);
        Assert.Single(f.WebRequests());
        Assert.Equal(64, second.texture!.Width);

        // Disposing a loader drops its texture, so an owner must not use the picture through it
        // afterwards.
        second.Dispose();
        Assert.Null(second.texture);
        Assert.True(second.destroyed);
    }

    /// <summary>
    /// The second row answers 200 with a page of HTML, so a good status is not enough: the body
    /// must also be a picture. In neither case may a file stay in the cache, or later reads would
    /// be served from it.
    /// </summary>
    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void A_failed_or_non_picture_download_reports_an_error_and_caches_nothing(int status, bool textBody)
    {
        using var f = new LoaderFixture();
        f.Web.Reply("icons.test", textBody ? "<html>not found</html>" : "", status);
        var loader = f.Loader();

        loader.Read("pear.png", UHttp.image, true, false, LoaderFixture.IconBase);
        f.Game.Step(2);

        Assert.Equal(["error"], f.Events);
        Assert.Null(loader.texture);
        Assert.False(File.Exists(Path.Combine(f.CacheFolder, "pear.png")));
    }

    [Fact]
    public void A_damaged_cached_picture_fails_once_and_is_fetched_again_next_time()
    {
        using var f = new LoaderFixture();
        Directory.CreateDirectory(f.CacheFolder);
        File.WriteAllText(Path.Combine(f.CacheFolder, "pear.png"), "garbage");
        f.Web.Reply("icons.test", LoaderFixture.Png);

        f.Loader().Read("pear.png", UHttp.image, true, false, LoaderFixture.IconBase);
        f.Game.Step(2);
        // The cached file is tried first, and its failure is reported without turning to the web
        // in the same read.
        Assert.Equal(["error"], f.Events);
        Assert.Empty(f.WebRequests());

        // The failed read must have put the bad file out of use, because this second read goes to
        // the web and succeeds.
        f.Loader().Read("pear.png", UHttp.image, true, false, LoaderFixture.IconBase);
        f.Game.Step(2);
        Assert.Equal(["error", "done"], f.Events);
        Assert.Single(f.WebRequests());
    }

    [Fact]
    public void A_web_text_is_cached_under_its_last_segment_and_reads_back_with_one_more_line_end()
    {
        using var f = new LoaderFixture();
        GameData.TxtServiceHost = "http://texts.test/";
        f.Web.Reply("texts.test", "{\"tip\":\"hi\"}");

        // With a null path the address is built from TxtServiceHost, a fixed folder and the name.
        f.Loader().Read("tips.txt", UHttp.json, true, false, null);
        f.Game.Step(2);
        f.Web.ClearRoutes();
        f.Loader().Read("tips.txt", UHttp.json, true, false, null);
        f.Game.Step(2);

        Assert.Equal("http://texts.test/GameConfig/Tessaly/tips.txt", Assert.Single(f.WebRequests()).Url);
        Assert.Equal(["done", "done"], f.Events);
        // The first text is the body as received and the second comes from the cache with "\n"
        // added, so code comparing the two must allow for the line end.
        Assert.Equal(["{\"tip\":\"hi\"}", "{\"tip\":\"hi\"}\n"], f.Texts);
    }

    [Fact]
    public void Pictures_without_a_given_path_come_from_the_image_service()
    {
        using var f = new LoaderFixture();
        GameData.ImageServiceHost = "http://images.test/";

        // The request is recorded during Read itself, so its address can be checked without
        // stepping the stage.
        f.Loader().Read("plum.png", UHttp.image, true, false, null);

        Assert.Equal("http://images.test/GameImages/Tessaly/plum.png", Assert.Single(f.WebRequests()).Url);
    }

    /// <summary>
    /// With check false and the next flag true, Read looks only among packaged resources. A missing
    /// picture still reports done, so an owner must test the texture for null, whereas a missing
    /// text reports an error.
    /// </summary>
    [Fact]
    public void Packaged_pictures_are_the_fallback_and_a_missing_one_still_completes_without_a_picture()
    {
        using var f = new LoaderFixture();
        var found = f.Loader();
        found.Read("icon_64.png", UHttp.image, false, true, null);
        var missing = f.Loader();
        missing.Read("no_such_icon.png", UHttp.image, false, true, null);
        var text = f.Loader();
        text.Read("no_such_text.json", UHttp.json, false, true, null);

        Assert.Equal(["done", "done", "error"], f.Events);
        Assert.Equal(64, found.texture!.Width);
        Assert.Null(missing.texture);
        Assert.Empty(f.Web.Requests);
    }

    /// <summary>
    /// With both flags false a picture read raises neither done nor error, so an owner waiting for
    /// an event would hear nothing.
    /// </summary>
    [Fact]
    public void A_picture_without_check_loads_nothing()
    {
        using var f = new LoaderFixture();
        f.Loader().Read("pear.png", UHttp.image, false, false, LoaderFixture.IconBase);
        f.Game.Step(2);
        Assert.Empty(f.Events);
        Assert.Empty(f.Web.Requests);
    }

    /// <summary>
    /// The rows cover parent steps, both kinds of slash, the bare names "." and "..", a rooted
    /// path, a drive prefix and a whole address used as a name. Two of them have check false, so
    /// the refusal does not depend on that flag.
    /// </summary>
    [Theory]
    [InlineData("../evil.png", UHttp.image, true, LoaderFixture.IconBase)]
    [InlineData("sub/evil.png", UHttp.image, true, LoaderFixture.IconBase)]
    [InlineData("sub\\evil.png", UHttp.image, true, LoaderFixture.IconBase)]
    [InlineData("..", UHttp.json, true, LoaderFixture.IconBase)]
    [InlineData(".", UHttp.image, true, LoaderFixture.IconBase)]
    [InlineData("/tmp/evil.png", UHttp.image, true, LoaderFixture.IconBase)]
    [InlineData("C:evil.png", UHttp.image, true, LoaderFixture.IconBase)]
    [InlineData("..", UHttp.json, false, LoaderFixture.IconBase)]
    [InlineData("../settings.json", UHttp.json, false, null)]
    [InlineData("http://else.test/a.txt", UHttp.json, true, null)]
    public void A_cache_name_that_is_not_a_plain_file_name_is_refused_before_anything_is_read_or_sent(string name, int type,
        bool check, string? path)
    {
        using var f = new LoaderFixture();
        f.Web.Reply("icons.test", LoaderFixture.Png);
        // Taken before the read, so that any file added to or removed from the data folder shows
        // up in the comparison.
        var before = Directory.GetFiles(f.Game.DataDir, "*", SearchOption.AllDirectories).Order().ToArray();

        f.Loader().Read(name, type, check, false, path);
        f.Game.Step(2);

        Assert.Equal(["error"], f.Events);
        Assert.Empty(f.Web.Requests);
        // The log file is left out on both sides, since logging may create it during the read.
        var after = Directory.GetFiles(f.Game.DataDir, "*", SearchOption.AllDirectories)
            .Where(p => !p.EndsWith("log.txt", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(before.Where(p => !p.EndsWith("log.txt", StringComparison.Ordinal)), after);
        // Path.Combine drops its first part when the second is rooted, so a rooted name could land
        // outside the data folder and is looked for here.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "evil.png")));
    }

    [Fact]
    public void Downloads_from_the_built_in_placeholder_host_are_not_sent()
    {
        using var f = new LoaderFixture();
        f.Loader().Read("pear.png", UHttp.image, true, false, GameData.DefaultServiceHost + "images/icon/");
        f.Loader().Read("kiwi.png", UHttp.image, true, false, GameData.DefaultServiceHost + "images/icon/");

        // Both errors are raised within Read, as no step is taken. The two refusals share a single
        // log line.
        Assert.Equal(["error", "error"], f.Events);
        Assert.Empty(f.WebRequests());
        Assert.Single(Log.Captured, l => l.Contains("no server configured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_real_http_download_arrives_between_frames_and_is_cached()
    {
        using var f = new LoaderFixture();
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var png = LoaderFixture.Png;
        // Answers a single request and then ends. Any path but the expected one gets 404, so a
        // wrongly built address shows up as an error event.
        var serving = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            var ok = ctx.Request.Url!.AbsolutePath == "/images/icon/pear.png";
            ctx.Response.StatusCode = ok ? 200 : 404;
            if (ok) await ctx.Response.OutputStream.WriteAsync(png);
            ctx.Response.Close();
        });
        // The client is given the stage's own queue, so its answers come in as the stage steps and
        // not on a network thread.
        using var http = new HttpWebClient(f.Game.Services.Queue, f.Game.Services.Files, TimeSpan.FromSeconds(5));
        f.Game.Services.Web = http;
        var loader = f.Loader();

        loader.Read("pear.png", UHttp.image, true, false, $"http://127.0.0.1:{port}/images/icon/");
        // The real answer takes an unknown number of frames, so the loop steps until an event
        // arrives, with ten seconds as the limit that keeps a lost answer from hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (f.Events.Count == 0 && DateTime.UtcNow < deadline)
        {
            f.Game.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(["done"], f.Events);
        Assert.Equal(64, loader.texture!.Width);
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(f.CacheFolder, "pear.png")));
        // Confirms that the serving task has ended before the listener is disposed at the end of
        // the test.
        Assert.True(SpinWait.SpinUntil(() => serving.IsCompleted, TimeSpan.FromSeconds(5)));
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. The number is read while the socket is open,
        // and the socket is then closed so that HttpListener, whose prefix needs a definite port,
        // can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
