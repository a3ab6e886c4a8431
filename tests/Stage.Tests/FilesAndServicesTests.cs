/*
 * Checks the stage's services against real temp folders, a loopback HTTP server and the recording
 * fakes: resource and data paths, textures, the device id file, logging, random streams,
 * callbacks, web replies and the parameter table. Log, Device.Current and Textures are reached
 * statically, so tests clear the captured log before asserting on it and build a stage or world
 * before using the other two. Web replies and native callbacks pass through a main-thread queue,
 * so a test must run a frame or drain the queue before it can see them.
 */
using System.Net;
using System.Numerics;
using System.Text;
using OrchardLink.Stage.Services;

namespace OrchardLink.Stage.Tests;

public class FilesAndServicesTests
{
    /// <summary>
    /// Builds just enough of a PNG for its size to be read: the signature, the IHDR chunk's length
    /// and name, then width at offset 16 and height at 20, both big-endian as PNG requires. The
    /// remaining bytes stay zero and there is no image data, so this suits only code that reads the
    /// header.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// Puts assets and data side by side under the temp folder, so a file placed directly in that
    /// folder lies one level outside both. The fake web client and the services must share one
    /// queue, or its replies would not arrive with the stage's frames.
    /// </summary>
    private static StageServices ServicesWithAssets(TempFolder dir, out string assets)
    {
        assets = Path.Combine(dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "tiles"));
        var files = new DiskFiles(Path.Combine(dir.Path, "data"), assets);
        var queue = new MainThreadQueue();
        return new StageServices(new Device(), new MemorySettingsStore(), files, new RecordingAudio(),
            new FakeWebClient(queue, files), new RecordingNative(), queue);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("tiles/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\secret.txt")]
    [InlineData("")]
    public void Resource_names_that_leave_the_folder_are_refused(string name)
    {
        using var dir = new TempFolder();
        var services = ServicesWithAssets(dir, out _);
        // The file really exists where the climbing names lead, from assets as well as from data,
        // so a null result for them cannot be explained by a missing file.
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "x");
        Log.ToConsole = false;
        Log.ClearCaptured();
        Assert.Null(services.Files.OpenResource(name));
        Assert.False(services.Files.ResourceExists(name));
        Assert.Null(services.Files.DataPath(name));
        Assert.Contains(Log.Captured, l => l.Contains("refused"));
    }

    [Fact]
    public void Textures_read_the_png_size_and_a_missing_picture_logs_once()
    {
        using var dir = new TempFolder();
        var services = ServicesWithAssets(dir, out var assets);
        File.WriteAllBytes(Path.Combine(assets, "tiles", "apple.png"), PngHeader(94, 96));
        // These 37 bytes are more than the 33 of the header built above, so the picture has to be
        // rejected for its content and not for being shorter than that.
        File.WriteAllText(Path.Combine(assets, "broken.png"), "not a picture at all, but long enough");
        // The instance is dropped on purpose: the static Textures calls below take no services
        // argument, so a world holding these services has to be created first.
        _ = new StageWorld(services);
        Log.ToConsole = false;
        Log.ClearCaptured();

        var apple = Textures.Get("tiles/apple");
        Assert.Equal((94, 96, false), (apple.Width, apple.Height, apple.IsMissing));
        Assert.Same(apple, Textures.Get("tiles/apple"));
        // A width of 94 pixels giving 0.47 units means 200 pixels to one world unit.
        Assert.Equal(0.47f, apple.WorldSize.X, 5);

        var missing = Textures.Get("nothing");
        Textures.Get("nothing");
        Assert.True(missing.IsMissing);
        Assert.Equal((1, 1), (missing.Width, missing.Height));
        // Covers both lookups of the missing name, so it fails if the second one logs again.
        Assert.Single(Log.Captured, l => l.Contains("nothing"));

        Assert.True(Textures.Get("broken").IsMissing);
        Assert.Contains(Log.Captured, l => l.Contains("broken") && l.Contains("PNG"));
    }

    [Fact]
    public void Resources_are_found_next_to_the_executable_or_up_the_tree()
    {
        using var dir = new TempFolder();
        var deep = Path.Combine(dir.Path, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        // Only the absence of a match here is asserted, not the exact result, because the search
        // climbs and what lies above the temp folder is outside the test's control.
        Assert.NotEqual(Path.Combine(deep, "assets"), DiskFiles.FindResourceFolder(deep));
        Directory.CreateDirectory(Path.Combine(dir.Path, "assets"));
        // The match is three levels above the starting folder, past net10.0, Debug and bin.
        Assert.Equal(Path.Combine(dir.Path, "assets"), DiskFiles.FindResourceFolder(deep));
        Directory.CreateDirectory(Path.Combine(deep, "assets"));
        // Both assets folders exist by now, so this shows that the nearest one wins.
        Assert.Equal(Path.Combine(deep, "assets"), DiskFiles.FindResourceFolder(deep));
    }

    [Fact]
    public void Device_id_is_made_once_and_kept()
    {
        using var dir = new TempFolder();
        var first = StageServices.ForTests(dir.Path, 1).Device.DeviceId;
        // The seed differs from the first call, so equal ids can only come from the shared folder;
        // the last assertion turns this round, with the same seed in another folder giving a
        // different id.
        var second = StageServices.ForTests(dir.Path, 2).Device.DeviceId;
        Assert.False(string.IsNullOrEmpty(first));
        Assert.Equal(first, second);
        using var other = new TempFolder();
        Assert.NotEqual(first, StageServices.ForTests(other.Path, 1).Device.DeviceId);
    }

    [Fact]
    public void A_malformed_device_id_is_kept_aside_and_a_folder_in_its_place_is_never_replaced()
    {
        Log.ToConsole = false;
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, DeviceIdFile.FileName);
        File.WriteAllText(path, "not an id!");
        var fresh = DeviceIdFile.LoadOrCreate(dir.Path);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, DeviceIdFile.FileName + ".bad-*"));
        Assert.Equal("not an id!", File.ReadAllText(aside));
        Assert.Equal(fresh, DeviceIdFile.LoadOrCreate(dir.Path)); // the new one is kept from now on

        using var blocked = new TempFolder();
        var folder = Path.Combine(blocked.Path, DeviceIdFile.FileName);
        Directory.CreateDirectory(folder);
        // The nested folder makes the blocking one non-empty, so its survival below shows that the
        // contents were left alone too.
        Directory.CreateDirectory(Path.Combine(folder, "inside"));
        Assert.NotEqual(DeviceIdFile.LoadOrCreate(blocked.Path), DeviceIdFile.LoadOrCreate(blocked.Path)); // run-only ids
        Assert.True(Directory.Exists(Path.Combine(folder, "inside")));
        Assert.True(Log.Contains("is a folder"));
    }

    // What stands in device-id.txt, and whether it is kept as the id.
    public static TheoryData<string, string, bool> DeviceIds => new()
    {
        { "the game's own", "0123456789abcdef0123456789abcdef", true },
        { "with a line end", "0123456789abcdef0123456789abcdef\n", true },
        { "cut to 16", "0123456789abcdef", false },
        { "upper case", "0123456789ABCDEF0123456789ABCDEF", false },
        { "with dashes", "01234567-89ab-cdef-0123-456789abcdef", false },
        { "an id and more", "0123456789abcdef0123456789abcdef trailing", false },
        { "empty", "", false },
    };

    [Theory]
    [MemberData(nameof(DeviceIds))]
    public void Only_an_id_of_the_games_own_form_is_kept_and_a_replaced_one_is_logged(string what, string content, bool kept)
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, DeviceIdFile.FileName);
        File.WriteAllText(path, content);
        var id = DeviceIdFile.LoadOrCreate(dir.Path);
        Assert.True(DeviceIdFile.IsValid(id), what);
        if (kept)
        {
            // In the line-end case the file holds 33 characters and the id is the first 32, so an
            // id is accepted after trimming and without a log line.
            Assert.Equal(content.Trim(), id);
            Assert.Empty(Log.Captured);
            return;
        }
        Assert.Contains(Log.Captured, l => l.Contains("device id") && l.Contains("replaces it") && l.Contains(id));
        // Exactly one copy is set aside and it keeps the rejected text unchanged, even when that
        // text is empty.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, DeviceIdFile.FileName + ".bad-*"))));
        Assert.Equal(id, File.ReadAllText(path));
    }

    [Fact]
    public void A_huge_device_id_file_is_read_only_as_far_as_the_cap_and_set_aside()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, DeviceIdFile.FileName);
        using (var f = File.Create(path)) f.SetLength(200L << 20); // 200 MB of zeros, as sparse as the disk allows
        // The counter covers this thread only, so parallel tests do not disturb it, but it would
        // also miss reading that LoadOrCreate moved to another thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var id = DeviceIdFile.LoadOrCreate(dir.Path);
        // The limit is 1 MiB against a file of 200 MiB, so loading the whole file into memory
        // would fail here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.True(DeviceIdFile.IsValid(id));
        Assert.Contains(Log.Captured, l => l.Contains($"larger than {DeviceIdFile.MaxFileBytes} bytes"));
        // The full length shows that the file was set aside whole, not cut down to the part that
        // was read.
        Assert.Equal(200L << 20, new FileInfo(Assert.Single(Directory.GetFiles(dir.Path, DeviceIdFile.FileName + ".bad-*"))).Length);
    }

    [Fact]
    public void App_services_keep_their_log_settings_and_id_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        try
        {
            var services = StageServices.ForApp(data, 3, new SilentAudio(), new LoggingNative());
            Log.ToConsole = false;
            services.Settings.SetInt("GemNum", 9);
            Log.Info("hello from the app");
            Assert.Equal(Path.Combine(data, "log.txt"), Log.FilePath);
            Assert.Contains("hello from the app", File.ReadAllText(Log.FilePath!));
            // Nothing calls Save before this, so the settings file has to exist without it.
            Assert.True(File.Exists(Path.Combine(data, FileSettingsStore.FileName)));
            // A second start on the same folder, this time without a seed, must find the stored
            // id.
            Assert.Equal(services.Device.DeviceId, StageServices.ForApp(data, null, new SilentAudio(), new LoggingNative()).Device.DeviceId);
            Assert.IsType<HttpWebClient>(services.Web);
        }
        finally
        {
            // The log's folder is global state. Resetting it in the finally block detaches the log
            // even after a failed assertion, and does so before the temp folder is disposed, so
            // later tests do not write there.
            Log.UseFolder(null);
        }
    }

    [Fact]
    public async Task A_capture_holds_its_own_flows_lines_whatever_runs_beside_it()
    {
        Log.ToConsole = false;
        using var started = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        // A neighbour logging and clearing the shared buffer while the capture is open.
        var beside = Task.Factory.StartNew(() =>
        {
            started.Set();
            go.Wait();
            Log.Info("beside: not ours");
            Log.ClearCaptured();
        }, TaskCreationOptions.LongRunning);
        // The neighbour is started before the capture opens, so its flow does not carry the
        // capture; the task and thread started inside the block do inherit it.
        started.Wait();

        // Declared outside the using block so that its lines can still be read after it closes.
        LogCapture capture;
        using (capture = Log.Capture())
        {
            Log.Warn("ours: on the test's thread");
            await Task.Run(() => Log.Info("ours: from a task it started"));
            var thread = new Thread(() => Log.Info("ours: from a thread it started"));
            thread.Start();
            thread.Join();
            // Releases the neighbour only now and waits for it, so its line and its clearing of
            // the shared buffer both fall inside the open capture.
            go.Set();
            await beside;
            using (var inner = Log.Capture())
            {
                Log.Info("ours: inside a nested capture");
                // The inner capture sees only its own line, while the outer one receives that line
                // as well, as the final list shows.
                Assert.Equal(["INFO ours: inside a nested capture"], inner.Lines);
            }
        }
        Log.Info("after: the capture is closed");

        Assert.Equal(
            ["WARN ours: on the test's thread", "INFO ours: from a task it started", "INFO ours: from a thread it started",
                "INFO ours: inside a nested capture"],
            capture.Lines);
        Assert.False(capture.Contains("beside"));
    }

    [Fact]
    public void Seeded_random_replays_and_the_manual_clock_is_settable()
    {
        using var a = new TestStage(seed: 42);
        var first = Enumerable.Range(0, 10).Select(_ => Device.Current.Random.Range(0, 10)).ToArray();
        // Creating a stage moves Device.Current to its device, so the first ten numbers have to be
        // drawn before this.
        using var b = new TestStage(seed: 42);
        var second = Enumerable.Range(0, 10).Select(_ => Device.Current.Random.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        Assert.Same(b.Services.Device, Device.Current);
        b.Services.ManualClock!.Now = new DateTime(2026, 12, 1, 8, 0, 0);
        Assert.Equal(12, Device.Current.LocalClock.Now.Month);
    }

    [Fact]
    public void One_seed_gives_one_board_stream_however_much_the_other_stream_drew()
    {
        // Draws from the general stream first and then takes 20 board numbers. Equal results after
        // 0 and 37 such draws show that the two streams share no state.
        int[] Board(int seed, int otherDraws)
        {
            var (random, board) = Device.RandomStreams(seed);
            for (int i = 0; i < otherDraws; i++) random.NextDouble();
            return Enumerable.Range(0, 20).Select(_ => board.Range(0, 1000)).ToArray();
        }

        Assert.Equal(Board(5, 0), Board(5, 37));
        Assert.NotEqual(Board(5, 0), Board(6, 0));
        // Unseeded runs differ (a collision of 20 draws in 1000 would be astronomically rare).
        int[] Unseeded()
        {
            var (_, board) = Device.RandomStreams(null);
            return Enumerable.Range(0, 20).Select(_ => board.Range(0, 1000)).ToArray();
        }
        Assert.NotEqual(Unseeded(), Unseeded());
    }

    [Fact]
    public void Native_callbacks_and_web_replies_arrive_on_the_next_frame()
    {
        using var t = new TestStage();
        var manager = t.Stage.CreateObject("AndroidManager");
        var rec = manager.AddComponent<NativeReceiver>();
        t.Services.Native.Call("onEvent", "GetNetWorkState", "orvo");
        // The method name is kept apart from the arguments, so Arg(0) is the value after
        // "onEvent".
        Assert.Equal("GetNetWorkState", t.Services.RecordedNative!.Calls[0].Arg(0));

        var sender = new Thread(() => t.Stage.SendNativeCallback("AndroidManager", "CallBackNetState", "0"));
        sender.Start();
        // Joining guarantees that the callback was sent before the checks below, so an empty list
        // means it is waiting for a frame and not that the thread was late.
        sender.Join();
        // No object has this name; the call must not throw, and the miss is looked for in the log
        // at the end.
        t.Stage.SendNativeCallback("Nobody", "CallBackNetState", "1");
        // The fake chooses its reply when the request is made, so the route has to be added before
        // Post; it matches because the address contains "/sync".
        t.Services.FakeWeb!.Reply("/sync", "ok");
        var op = t.Services.Web.Post("http://host.test/sync", new Dictionary<string, string> { ["deviceid"] = "d" });
        string? heard = null;
        // Subscribing after Post is early enough, since the reply stays queued until the next
        // frame.
        op.Completed += o => heard = o.text;
        Assert.Empty(rec.States);
        Assert.False(op.isDone);

        t.Frames(1);
        Assert.Equal(new[] { "0" }, rec.States);
        Assert.Equal("ok", heard);
        Assert.Equal("d", t.Services.FakeWeb!.Requests[0].Form["deviceid"]);
        Assert.Contains(Log.Captured, l => l.Contains("Nobody"));
    }

    public class NativeReceiver : Component
    {
        public List<string> States = new();
        /// <summary>
        /// Found through the string passed to SendNativeCallback, so renaming it means changing
        /// those strings too.
        /// </summary>
        public void CallBackNetState(string state) => States.Add(state);
    }

    [Fact]
    public async Task Http_client_posts_forms_gets_and_reads_only_inside_its_folders()
    {
        using var dir = new TempFolder();
        var files = new DiskFiles(Path.Combine(dir.Path, "data"), null);
        File.WriteAllText(Path.Combine(files.DataFolder, "cached.txt"), "from cache");
        // Lies one level above the data folder and does exist, so the error expected for it comes
        // from the folder rule and not from a missing file.
        File.WriteAllText(Path.Combine(dir.Path, "outside.txt"), "secret");
        var queue = new MainThreadQueue();
        using var client = new HttpWebClient(queue, files, TimeSpan.FromSeconds(5));

        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var server = Task.Run(async () =>
        {
            // Serves exactly two requests, the post and the get of "/missing"; the two file reads
            // and the ftp address must finish without reaching it. Another HTTP request in this
            // test needs a higher count.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream)) body = await r.ReadToEndAsync();
                var reply = Encoding.UTF8.GetBytes($"{ctx.Request.HttpMethod} {ctx.Request.Url!.AbsolutePath} {body}");
                ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/missing" ? 404 : 200;
                await ctx.Response.OutputStream.WriteAsync(reply);
                ctx.Response.Close();
            }
        });

        var post = client.Post($"http://127.0.0.1:{port}/save", new Dictionary<string, string> { ["score"] = "1|2", ["id"] = "a b" });
        var get = client.Get($"http://127.0.0.1:{port}/missing");
        var local = client.Get("file://" + Path.Combine(files.DataFolder, "cached.txt"));
        var outside = client.ReadFile(Path.Combine(dir.Path, "outside.txt"));
        var notHttp = client.Get("ftp://example.test/x");

        var ops = new[] { post, get, local, outside, notHttp };
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Operations complete only while the queue is drained here. The deadline ends the loop if
        // one never does, and the next assertion then fails instead of the test hanging.
        while (ops.Any(o => !o.isDone) && DateTime.UtcNow < deadline)
        {
            Assert.All(ops.Where(o => !o.isDone), o => Assert.Empty(o.bytes)); // nothing changes off the main thread
            await Task.Delay(10);
            queue.Drain();
        }
        Assert.All(ops, o => Assert.True(o.isDone));
        Assert.Null(post.error);
        // The server echoes method, path and raw body, which exposes the form encoding: "1|2"
        // travels as 1%7C2 and the space in "a b" as a plus sign.
        Assert.Equal("POST /save score=1%7C2&id=a+b", post.text);
        Assert.Equal(404, get.statusCode);
        Assert.Equal("HTTP 404", get.error);
        Assert.Equal("from cache", local.text);
        Assert.NotNull(outside.error);
        Assert.Empty(outside.bytes);
        Assert.NotNull(notHttp.error);
        // Rethrows anything that failed inside the server task, which would otherwise go
        // unnoticed.
        await server.WaitAsync(TimeSpan.FromSeconds(5));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the listener is stopped before returning so
        // that the caller can bind it.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The fractional rows pin truncation: 2.75 gives 2 and 3.5 gives 3, where rounding would give
    /// 3 and 4. As a bool, the nonzero values count as true, including the negative one and the
    /// text "12".
    /// </summary>
    public static TheoryData<object, float, int, string?, bool> Numbers => new()
    {
        // stored value, as float, as int, as string, as bool
        { -10, -10f, -10, "-10", true },
        { 2.75f, 2.75f, 2, "2.75", true },
        { 3.5, 3.5f, 3, "3.5", true },
        { 7L, 7f, 7, "7", true },
        { "12", 12f, 12, "12", true },
        { 0, 0f, 0, "0", false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Param_table_reads_any_numeric_kind(object stored, float f, int i, string? s, bool b)
    {
        var p = new ParamTable { ["v"] = stored };
        Assert.Equal(f, p.GetFloat("v"));
        Assert.Equal(i, p.GetInt("v"));
        Assert.Equal(s, p.GetString("v"));
        Assert.Equal(b, p.GetBool("v"));
        Assert.Equal(f, p.Get<float>("v"));
        Assert.Equal(9f, p.GetFloat("absent", 9f));
        // Unlike a plain Dictionary, the indexer answers a missing key with null instead of
        // throwing.
        Assert.Null(p["absent"]);
    }

    [Fact]
    public void Param_table_keeps_references_and_typed_defaults()
    {
        var inner = new ParamTable { ["n"] = 1 };
        // Hash takes keys and values in turn, so the arguments must come in pairs.
        var p = ParamTable.Hash("table", inner, "pos", new Vector3(1, 2, 3), "name", "x");
        Assert.Same(inner, p.Get<ParamTable>("table"));
        Assert.Equal(new Vector3(1, 2, 3), p.GetVector3("pos"));
        // The key exists but holds "x", which is not a number, so the caller's default comes back;
        // likewise a vector asked for as a string gives the fallback and not its text form.
        Assert.Equal(5, p.GetInt("name", 5));
        Assert.Equal("fallback", p.Get("pos", "fallback"));
        Assert.True(p.Remove("name"));
        Assert.False(p.ContainsKey("name"));
    }
}
