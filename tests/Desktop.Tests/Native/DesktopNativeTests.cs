/*
 * Checks the desktop side of the game's native calls: pages opened in the browser, message windows
 * and toasts over the game, the leaderboard, and the network check with its server address. A test
 * sends a command through a NativeFixture, steps the stage, and then reads what the fixture's
 * launcher, overlay, bridge or game button recorded. The step matters because windows are built,
 * and network answers delivered, in a frame and not inside the call. The network tests run a small
 * HTTP listener on the loopback address, and the leaderboard test fills static game data that it
 * has to reset.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using OrchardLink.Desktop.Native;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;

namespace OrchardLink.Desktop.Tests.Native;

// The host's own logging stand-in shares the name; these tests are about the one in Native.
using DesktopNative = OrchardLink.Desktop.Native.DesktopNative;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because some of them
/// read or change static game data.
/// </summary>
[Collection("NativeStatics")]
public sealed class DesktopNativeTests
{
    /// <summary>
    /// With two dollar signs only {{server}} is filled in, so the single braces of the JSON and of
    /// {id} stay as written. The store address needs {id} as the place for the app's id.
    /// </summary>
    private static NativeSettings AllSetUp(string server = "") => NativeSettings.Parse($$"""
        {
          "store": "https://store.example/app/{id}",
          "moreGames": "https://orchard.example/games",
          "feedback": "https://orchard.example/feedback",
          "social": "https://social.example/orchard",
          "server": "{{server}}"
        }
        """, "test");

    // ---- pages in the browser ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("MoreGame", "orvo", "https://orchard.example/games")]
    [InlineData("FeedBack", "orvo", "https://orchard.example/feedback")]
    [InlineData("FaceBook", "orvo", "https://social.example/orchard")]
    [InlineData("Twitter", "orvo", "https://social.example/orchard")]
    [InlineData("Share", "orvo", "https://social.example/orchard")]
    [InlineData("OpenGooglePlay", "com.orchard.fruit", "https://store.example/app/com.orchard.fruit")]
    [InlineData("OpenGooglePlay", "https://other.example/app", "https://other.example/app")]
    public void Page_commands_open_their_configured_address(string command, string argument, string expected)
    {
        using var f = new NativeFixture(AllSetUp());

        f.Send(command, argument);

        // Comparing the whole list also proves that only one page opened. A store id is put into
        // the configured address, while a full web address is opened as it stands.
        Assert.Equal([expected], f.Launcher.Opened.Select(u => u.AbsoluteUri));
    }

    /// <summary>
    /// Covers two schemes other than http and https, an id and an address with shell characters in
    /// them, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("com.orchard;reboot")]
    [InlineData("https://other.example/$(reboot)")]
    [InlineData("")]
    public void A_store_address_that_is_not_a_web_address_or_a_store_id_opens_nothing(string argument)
    {
        using var f = new NativeFixture(AllSetUp());

        f.Send("OpenGooglePlay", argument);
        f.Step();

        Assert.Empty(f.Launcher.Opened);
    }

    [Theory]
    [InlineData("MoreGame", "orvo", "NO MORE-GAMES PAGE IS SET UP")]
    [InlineData("FeedBack", "orvo", "NO FEEDBACK PAGE IS SET UP")]
    [InlineData("FaceBook", "orvo", "NO SOCIAL PAGE IS SET UP")]
    [InlineData("OpenGooglePlay", "com.orchard.fruit", "NO STORE PAGE IS SET UP")]
    public void Without_an_address_a_toast_says_so(string command, string argument, string toast)
    {
        using var f = new NativeFixture();

        f.Send(command, argument);
        f.Step();

        // The command is not dropped silently: nothing is launched, and each kind of page has its
        // own wording.
        Assert.Empty(f.Launcher.Opened);
        Assert.Equal([toast], f.Overlay!.Toast!.Texts);
    }

    [Fact]
    public void A_browser_that_fails_to_start_is_reported_in_a_toast()
    {
        using var f = new NativeFixture(AllSetUp());
        // The launcher's own error text goes to the log, while the player sees a fixed sentence.
        f.Launcher.FailWith = "xdg-open: not found";

        f.Send("FeedBack", "orvo");
        f.Step();

        Assert.Equal(["COULD NOT OPEN THE BROWSER"], f.Overlay!.Toast!.Texts);
        Assert.True(Log.Contains("xdg-open: not found"));
    }

    [Fact]
    public void Adverts_and_the_native_progress_copy_do_nothing_visible()
    {
        using var f = new NativeFixture(AllSetUp());
        // One of these names ends in a NUL character and is sent with it, so that form must be
        // harmless too.
        foreach (var c in new[] { "Interstitial", "HideAds", "ShowAds", "SubmitScoreAuto\0", "SaveStarString", "RequestGameData" })
            f.Send(c, "orvo");
        // A known command without its argument, then the same command under an unknown method
        // name: neither may open a window.
        f.Native.Call("onEvent", "ShowWindows");
        f.Native.Call("somethingElse", "ShowWindows", "a|b");
        f.Step();

        // Null means that the overlay was never built, which is stronger than an overlay with
        // nothing in it.
        Assert.Null(f.Overlay);
        Assert.Empty(f.Launcher.Opened);
        Assert.Empty(f.Bridge.NetStates);
    }

    // ---- message windows and toasts ---------------------------------------------------------------------------

    [Fact]
    public void A_message_window_shows_over_the_game_and_the_click_that_dismisses_it_goes_no_further()
    {
        using var f = new NativeFixture();

        f.Send("ShowWindows", "Sign In|Today'is First Login,Got 2 Gems!!");
        Assert.Null(f.Overlay); // built at the next frame, not inside the caller's handler
        f.Step();

        var message = f.Overlay!.Message!;
        Assert.Equal("SIGN IN", message.Texts[0]);
        // The text is put in capitals and split into rows. The @ is the row break and takes the
        // place of the space between GOT and 2.
        Assert.Equal("TODAY'IS FIRST LOGIN,GOT@2 GEMS!!", message.Texts[1]);
        var top = f.Stage.RenderList[^1];
        Assert.Equal(4, top.Layer); // FlowAd, the top layer
        Assert.True(top.Order >= NativeOverlay.BaseOrder);

        f.Click();
        Assert.True(message.destroyed);
        Assert.Null(f.Overlay.Message);
        // Neither the press nor the release got through. A release alone would also be wrong, as
        // the button would hear half a click.
        Assert.Equal((0, 0), (f.GameButton.Downs, f.GameButton.Ups));

        f.Click();
        Assert.Equal((1, 1), (f.GameButton.Downs, f.GameButton.Ups));
    }

    [Fact]
    public void The_save_failure_message_shows_the_data_folder_whole()
    {
        using var f = new NativeFixture();
        // The lookup answers for HOME only, so the folder does not depend on the machine that runs
        // the test. The name has a hyphen, an underscore and a digit to show that the font keeps
        // them.
        string folder = HostOptions.DefaultDataDir(name => name == "HOME" ? "/home/first-player_2" : null);
        string content = OrchardLink.Game.Data.GameData.SaveFailText + folder;
        f.Send("ShowWindows", OrchardLink.Game.Data.GameData.SaveFailTitle + "|" + content);
        f.Step();

        // Rows are joined by the font's break character; nothing else may have gone.
        string shown = f.Overlay!.Message!.Texts[1].Replace("@", "", StringComparison.Ordinal);
        // Spaces are taken out of both sides because a row break can replace one, as in GOT@2, and
        // the comparison would then fail with no character really lost.
        Assert.Equal(content.ToUpperInvariant().Replace(" ", "", StringComparison.Ordinal), shown.Replace(" ", "", StringComparison.Ordinal));
        Assert.Contains("/HOME/FIRST-PLAYER_2/", shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second case forces a title of two rows, a word too long for one row, and a text that has
    /// to be cut off.
    /// </summary>
    [Theory]
    [InlineData("Sign In", "Got 2")]
    [InlineData("A title long enough to need a second row", "Pneumonoultramicroscopicsilicovolcanoconiosis and a long tail of words that goes on well past a dozen rows of text in the window, so it has to be cut off somewhere before it runs out of the panel at the bottom; more words, more words, more words, more words, more words, more words, more words, more words, more words, more words")]
    public void Every_glyph_of_a_message_window_lies_inside_its_panel(string title, string content)
    {
        using var f = new NativeFixture();
        f.Send("ShowWindows", title + "|" + content);
        f.Step();

        var view = f.Overlay!.Message!;
        var panel = view.transform.Find("Panel")!.gameObject.GetComponent<SpriteRenderer>()!;
        // World size times scale gives the size on screen, and half of it is the reach from the
        // centre to an edge.
        var half = panel.worldSize * new Vector2(panel.transform.lossyScale.X, panel.transform.lossyScale.Y) / 2f;
        var centre = new Vector2(panel.transform.position.X, panel.transform.position.Y);
        // Glyphs are known by their object name, so a change to the "font" prefix would leave this
        // list empty. The check below catches that.
        var glyphs = view.gameObject.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.gameObject.name.StartsWith("font", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(glyphs);
        foreach (var g in glyphs)
        {
            var p = new Vector2(g.transform.position.X, g.transform.position.Y) - centre;
            var gh = g.worldSize * new Vector2(g.transform.lossyScale.X, g.transform.lossyScale.Y) / 2f;
            // The distance from the panel's centre plus half the glyph's size is the glyph's outer
            // edge. Testing the centre alone would let half a letter hang over the border.
            Assert.InRange(MathF.Abs(p.X) + gh.X, 0f, half.X);
            Assert.InRange(MathF.Abs(p.Y) + gh.Y, 0f, half.Y);
        }
    }

    [Fact]
    public void Message_windows_wait_their_turn()
    {
        using var f = new NativeFixture();
        // All three are sent before a single frame, so they have to queue rather than replace one
        // another.
        f.Send("ShowWindows", "First|one");
        f.Send("ShowWindows", "Second|two");
        f.Send("ShowWindows", "no bar at all");
        f.Step();

        var seen = new List<string>();
        // Each click closes the current window and the next is there at once, until Message is
        // null and the loop ends.
        while (f.Overlay!.Message is { } m)
        {
            seen.Add(string.Join("/", m.Texts.Take(2)));
            f.Click();
        }

        // Text without a bar becomes the title. With no content to show, the closing hint is then
        // the second text.
        Assert.Equal(["FIRST/ONE", "SECOND/TWO", "NO BAR AT ALL/CLICK TO CLOSE"], seen);
        Assert.Equal(0, f.GameButton.Downs);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("Space")]
    [InlineData("Escape")]
    public void A_message_window_is_dismissed_by_its_keys_and_the_game_hears_none_of_them_meanwhile(string key)
    {
        using var f = new NativeFixture();
        f.Send("ShowWindows", "First|one");
        f.Send("ShowWindows", "Second|two");
        f.Step();
        // Kept in a variable because the overlay's Message moves on to the next window once this
        // one closes.
        var first = f.Overlay!.Message!;

        // Keys that do not close it still go nowhere else: the game below must not act while it is up.
        f.Stage.KeyDown("Tab");
        f.Step();
        Assert.False(first.destroyed);

        f.Stage.KeyDown(key);
        f.Step();
        Assert.True(first.destroyed);
        // The second window is already up after the step that closed the first, so there is no
        // frame between them in which the game could hear a key.
        var second = f.Overlay.Message!;
        f.Stage.KeyDown(key);
        f.Step();
        Assert.True(second.destroyed);
        // This covers the Tab as well as both closing keys.
        Assert.Empty(f.GameButton.Keys);

        // With the last one gone the keys are the game's again; a toast never takes them.
        f.Send("TostMessage", "Progress saved");
        f.Step();
        f.Stage.KeyDown(key);
        f.Step();
        Assert.Equal([key], f.GameButton.Keys);
        // The toast is still up although the key was pressed, so it neither takes keys nor closes
        // on them.
        Assert.False(f.Overlay.Toast!.destroyed);
    }

    [Fact]
    public void A_toast_is_dismissed_by_a_click_or_by_itself()
    {
        using var f = new NativeFixture();
        f.Send("TostMessage", "Progress saved");
        f.Step();
        var first = f.Overlay!.Toast!;
        Assert.Equal(["PROGRESS SAVED"], first.Texts);

        f.Click();
        Assert.True(first.destroyed);
        Assert.Equal(0, f.GameButton.Downs);

        f.Send("TostMessage", "Again");
        f.Step();
        var second = f.Overlay.Toast!;
        // Stops two frames short of the toast's time, counted at 60 frames a second, and then goes
        // four further. The margin keeps the test from depending on the exact frame.
        f.Step((int)(NativeOverlay.ToastSeconds * 60) - 2);
        Assert.False(second.destroyed);
        f.Step(4);
        Assert.True(second.destroyed);
        Assert.Null(f.Overlay.Toast);
    }

    [Fact]
    public void The_overlay_stays_on_screen_while_the_camera_slides_to_another_page()
    {
        using var f = new NativeFixture();
        f.Send("ShowWindows", "Sign In|Got 2");
        f.Step();

        f.Stage.Camera.Position = new Vector3(4.8f, 0f, -10f);
        f.Step();
        // The overlay has followed the camera sideways after one frame, to three decimals.
        Assert.Equal(4.8f, f.Overlay!.transform.position.X, 3);

        // The button is left behind with the old page; a click on the new screen's centre still closes the window.
        f.Click();
        Assert.Null(f.Overlay.Message);
    }

    [Fact]
    public void The_leaderboard_is_a_table_of_the_best_levels_with_their_stars_and_the_players_totals()
    {
        using var f = new NativeFixture();
        // Index 0 is level 1. Level 2 has a score of 0 and so does not count as cleared, which
        // leaves ten of the eleven levels.
        LevelConfig.total_level = 11;
        GameData.levelScoreAry = [300, 0, 900, 120, 900, 50, 70, 10, 40, 30, 20];
        GameData.levelStarAry = [3, 0, 2, 1, 3, 1, 2, 1, 1, 1, 9];
        try
        {
            f.Send("ShowLeaderBoard", "orvo");
            f.Step();

            var view = f.Overlay!.Message!;
            var texts = view.Texts;
            Assert.Equal("LEADERBOARD", texts[0]);
            // 300 + 900 + 120 + 900 + 50 + 70 + 10 + 40 + 30 + 20 = 2440.
            Assert.Equal("HIGH SCORE 2440, 10 LEVELS", texts[1]);
            Assert.Equal(["NO.", "LEVEL", "STARS", "SCORE"], texts.Skip(2).Take(4));
            // Eight rows, best first, ties by level: rank, level, score (the stars are pictures).
            var cells = texts.Skip(6).ToList();
            var rows = Enumerable.Range(0, 8).Select(i => (cells[3 * i], cells[3 * i + 1], cells[3 * i + 2])).ToList();
            // Levels 3 and 5 both have 900, so the lower level number comes first. The two lowest
            // scores, 20 and 10, fall outside the eight rows.
            Assert.Equal(("1", "3", "900"), rows[0]);
            Assert.Equal(("2", "5", "900"), rows[1]);
            Assert.Equal(("8", "10", "30"), rows[7]);
            // Totals over all ten cleared levels; a stored star count above three counts as three.
            Assert.Equal(["TOTAL", "18", "2440", "CLICK TO CLOSE"], cells.Skip(24));
            // Stars are not in Texts, so they are counted by object name, and an earned one is
            // told from an empty one by its texture's name.
            int earned = view.gameObject.GetComponentsInChildren<SpriteRenderer>()
                .Count(r => r.gameObject.name == "Star" && r.material.mainTexture!.Name.EndsWith("star_small_earned", StringComparison.Ordinal));
            Assert.Equal(2 + 3 + 3 + 1 + 2 + 1 + 1 + 1 + 1, earned); // the eight rows, and the one by the total
        }
        finally
        {
            // Runs after a failed assertion as well, because static level data outlives the test.
            LevelConfig.ResetStatics();
        }
    }

    // ---- network state ----------------------------------------------------------------------------------------

    private static string[] WaitForNetState(NativeFixture f)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (f.Bridge.NetStates.Count == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            f.Step();
        }
        return [.. f.Bridge.NetStates];
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is stopped again so that the caller
    /// can bind that port, or leave it with nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task The_network_state_comes_from_a_real_check_of_the_server_on_a_later_frame()
    {
        var port = FreePort();
        var prefix = $"http://127.0.0.1:{port}/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        var methods = new List<string>();
        var serving = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            // Locked because this runs on a worker thread while the test thread reads the list
            // below.
            lock (methods) methods.Add(ctx.Request.HttpMethod);
            ctx.Response.StatusCode = 404; // any answer means the server is there
            ctx.Response.Close();
        });
        using var f = new NativeFixture(AllSetUp(prefix));

        f.Send("GetNetWork", "orvo");
        Assert.Empty(f.Bridge.NetStates); // answers only arrive on the main thread, in a frame

        Assert.Equal(["1"], WaitForNetState(f));
        // WhenAny returns whichever task ends first. Getting the serving task back proves that the
        // request was handled, and the delay limits the wait to five seconds.
        Assert.Same(serving, await Task.WhenAny(serving, Task.Delay(TimeSpan.FromSeconds(5))));
        lock (methods) Assert.Equal(["HEAD"], methods);
    }

    [Fact]
    public void With_nothing_listening_the_network_is_not_available()
    {
        using var f = new NativeFixture(AllSetUp($"http://127.0.0.1:{FreePort()}/"), TimeSpan.FromSeconds(2));

        f.Send("GetNetWork", "orvo");

        Assert.Equal(["0"], WaitForNetState(f));
    }

    [Fact]
    public void Without_a_server_the_network_is_not_available_at_the_next_frame()
    {
        using var f = new NativeFixture();

        f.Send("GetNetWork", "orvo");
        // One frame is enough here: with no server set there is no request to wait for.
        f.Step();

        Assert.Equal(["0"], f.Bridge.NetStates);
    }

    [Fact]
    public void The_host_server_option_replaces_the_file_server_and_a_bad_one_is_refused()
    {
        using var f = new NativeFixture();
        // Written after the fixture was made, so the instances created below are the ones that
        // read it.
        File.WriteAllText(Path.Combine(f.DataDir, NativeSettings.FileName), """{ "server": "http://127.0.0.1:1/" }""");

        using var fromFile = DesktopNative.Create(f.Stage, f.DataDir);
        using var fromHost = DesktopNative.Create(f.Stage, f.DataDir, "http://127.0.0.1:2/");
        using var refused = DesktopNative.Create(f.Stage, f.DataDir, "file:///etc/passwd");

        Assert.Equal("http://127.0.0.1:1/", fromFile.Settings.Server!.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:2/", fromHost.Settings.Server!.AbsoluteUri);
        // A refused option falls back to the server in the file rather than leaving none.
        Assert.Equal("http://127.0.0.1:1/", refused.Settings.Server!.AbsoluteUri);
    }

    /// <summary>
    /// A server without a port gets 7538, and a path gets a closing slash. A written port is kept,
    /// even :80, which the expected address no longer shows because Uri leaves out the default port
    /// of its scheme.
    /// </summary>
    [Theory]
    [InlineData("http://sync.test/", "http://sync.test:7538/")]
    [InlineData("https://sync.test/orchard", "https://sync.test:7538/orchard/")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("http://sync.test:80/", "http://sync.test/")]
    public void The_network_check_asks_the_sync_address_itself(string server, string asked)
    {
        using var f = new NativeFixture(AllSetUp(server));

        Assert.Equal(asked, f.Native.NetworkCheckAddress!.AbsoluteUri);
    }

    [Fact]
    public void The_network_check_reaches_a_server_at_its_written_port_and_path()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var asked = new List<string>();
        // Answers one request and is not awaited. The lock is needed because the list is filled
        // here and read on the test's thread.
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            lock (asked) asked.Add(ctx.Request.HttpMethod + " " + ctx.Request.Url!.AbsolutePath);
            ctx.Response.Close();
        });
        using var f = new NativeFixture(AllSetUp($"http://127.0.0.1:{port}/orchard"), TimeSpan.FromSeconds(5));

        f.Send("GetNetWork", "orvo");

        Assert.Equal(["1"], WaitForNetState(f));
        // The path was configured without its closing slash and is asked for with it.
        lock (asked) Assert.Equal(["HEAD /orchard/"], asked);
    }

    /// <summary>
    /// The command line wins over the file, either one alone is enough, and with neither the game
    /// keeps its default host.
    /// </summary>
    [Theory]
    // native.json's server, --server, the sync and picture host the game is given
    [InlineData("http://127.0.0.1:9/", null, "http://127.0.0.1:9/")]
    [InlineData("http://127.0.0.1:9/", "http://127.0.0.1:41000/orchard", "http://127.0.0.1:41000/orchard/")]
    [InlineData(null, "http://sync.test", "http://sync.test/")]
    [InlineData(null, null, GameData.DefaultServiceHost)]
    public void The_server_from_native_json_or_the_command_line_sets_the_sync_and_picture_hosts(string? file, string? option,
        string host)
    {
        using var f = new NativeFixture();
        if (file != null)
            File.WriteAllText(Path.Combine(f.DataDir, NativeSettings.FileName), "{ \"server\": \"" + file + "\" }");
        string[] args = option == null ? [] : ["--server", option];
        // The arguments go through the host's real parser, so this also covers how --server is
        // read, including the slash added at the end.
        var options = HostOptions.Parse(args, _ => null, out _)!;
        using var native = DesktopNative.Create(f.Stage, f.DataDir, options.Server);
        // Set before Build, because a server from the file is known to this object's settings and
        // not to the options passed to Build.
        f.Stage.Services.Native = native;

        new GameStartScene().Build(f.Stage, options);

        // Both hosts come from the same setting, so they are compared as a pair.
        Assert.Equal((host, host), (GameData.ServerHost, GameData.ImageServiceHost));
    }
}
