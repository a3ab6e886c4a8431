using System.Diagnostics;
using System.Net;
using OrchardLink.Game.Data;
using OrchardLink.Game.Scenery;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>
/// The game's progress request answered by a loopback server with a 50 MB body, as a hostile or broken server
/// would: the headless game with the real web client steps 60 Hz frames until the reply is handled, and the run
/// reports the longest frame, the time to the end of the request and the process's peak memory.
/// Run with: dotnet run -c Release --project bench/Bench -- hostile-reply [MB] [runs] [chunked|json]
/// The server listens on 127.0.0.1:7538 (the game's sync port), which must be free.
/// </summary>
public static class HostileReplyRun
{
    public static int Run(string[] args)
    {
        var mb = args.Length > 0 ? int.Parse(args[0]) : 50;
        var runs = args.Length > 1 ? int.Parse(args[1]) : 3;
        var chunked = args.Length > 2 && args[2] == "chunked";
        // "json": a well-formed reply whose one text value fills the body, so a client that takes it in parses it all.
        var json = args.Length > 2 && args[2] == "json";
        Log.ToConsole = false;
        using var listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:7538/");
        listener.Start();
        _ = Task.Run(() => Serve(listener, (long)mb << 20, chunked, json));
        Console.WriteLine($"{Environment.ProcessorCount} cores; reply of {mb} MB{(chunked ? " chunked, no length" : json ? " of well-formed JSON" : "")}; {runs} runs");
        for (var run = 1; run <= runs; run++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "hostile-reply-" + Guid.NewGuid().ToString("N"));
            var services = StageServices.ForTests(folder, 1);
            services.Web = new HttpWebClient(services.Queue, services.Files);
            var stage = new StageWorld(services);
            GameData.ServerHost = "http://127.0.0.1/";
            GameData.Phone_UUID = "bench";
            var bridge = AndroidInterfaceTemplate.Default.Instantiate(null);
            GameData.GameInterface = bridge;
            bridge.init();
            stage.Step(1 / 60f);
            var before = Log.Captured.Count;
            bridge.RequestGameData();
            var total = Stopwatch.StartNew();
            var frame = new Stopwatch();
            var longest = TimeSpan.Zero;
            var frames = 0;
            while (Log.Captured.Count == before && total.Elapsed < TimeSpan.FromSeconds(60))
            {
                frame.Restart();
                stage.Step(1 / 60f);
                frame.Stop();
                frames++;
                if (frame.Elapsed > longest) longest = frame.Elapsed;
                var wait = TimeSpan.FromSeconds(1 / 60.0) - frame.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            var outcome = Log.Captured.Count > before ? Log.Captured[before] : "(no outcome in 60 s)";
            Console.WriteLine($"run {run}: longest frame {longest.TotalMilliseconds:F1} ms over {frames} frames, "
                + $"request ended after {total.Elapsed.TotalMilliseconds:F0} ms, peak working set "
                + $"{Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB; {Shorten(outcome)}");
            try { Directory.Delete(folder, true); } catch (IOException) { }
            GameData.ResetStatics();
        }
        return 0;
    }

    private static string Shorten(string s) => s.Length <= 140 ? s : s[..140] + "...";

    private static async Task Serve(HttpListener listener, long size, bool chunked, bool json)
    {
        var piece = new byte[64 * 1024];
        Array.Fill(piece, json ? (byte)'a' : (byte)' ');
        var head = "{\"state\":\"success\",\"type\":0,\"pad\":\""u8.ToArray();
        var tail = "\"}"u8.ToArray();
        while (listener.IsListening)
        {
            var ctx = await listener.GetContextAsync();
            _ = Task.Run(async () =>
            {
                try
                {
                    if (chunked) ctx.Response.SendChunked = true;
                    else ctx.Response.ContentLength64 = size;
                    var body = ctx.Response.OutputStream;
                    if (json)
                    {
                        await body.WriteAsync(head);
                        for (long sent = head.Length + tail.Length; sent < size; sent += piece.Length)
                            await body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, size - sent)));
                        await body.WriteAsync(tail);
                    }
                    else
                    {
                        var first = true;
                        for (long sent = 0; sent < size; sent += piece.Length)
                        {
                            piece[0] = first ? (byte)'{' : (byte)' ';
                            first = false;
                            await body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, size - sent)));
                        }
                    }
                    ctx.Response.Close();
                }
                catch (Exception)
                {
                    ctx.Response.Abort(); // the game hung up
                }
            });
        }
    }
}
