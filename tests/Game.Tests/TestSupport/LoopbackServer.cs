using System.Net;
using System.Net.Sockets;
using System.Text;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.TestSupport;

/// <summary>
/// A real HTTP server on a free loopback port, answering every request with the handler of the moment and
/// recording what it was asked. It plays a well-behaved or a hostile game server for the real web client.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = new();
    private readonly Task _loop;

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Form);

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task>? handler = null)
    {
        Handler = handler ?? ((ctx, _) => Text(ctx, "{}"));
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // taken between the probe and the start; try another
            }
        }
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Address => $"http://127.0.0.1:{Port}/";

    public Func<HttpListenerContext, CancellationToken, Task> Handler { get; set; }

    /// <summary>Stops answering when the game is given the token's cancellation (a stall ends with the test).</summary>
    public CancellationToken Stopping => _stop.Token;

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (_requests) return _requests.ToArray();
        }
    }

    public static async Task Text(HttpListenerContext ctx, string body, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    public static async Task Bytes(HttpListenerContext ctx, byte[] body, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    /// <summary>A body of <paramref name="size"/> bytes written in pieces, with or without its length up front.</summary>
    public static async Task Flood(HttpListenerContext ctx, long size, bool withLength, CancellationToken stop)
    {
        ctx.Response.StatusCode = 200;
        if (withLength) ctx.Response.ContentLength64 = size;
        else ctx.Response.SendChunked = true;
        var piece = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        piece[0] = (byte)'{';
        for (long sent = 0; sent < size && !stop.IsCancellationRequested; sent += piece.Length)
        {
            await ctx.Response.OutputStream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, size - sent)), stop);
            piece[0] = (byte)' ';
        }
        ctx.Response.Close();
    }

    public static Task Redirect(HttpListenerContext ctx, string to)
    {
        ctx.Response.StatusCode = 302;
        ctx.Response.RedirectLocation = to;
        ctx.Response.Close();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                var form = new Dictionary<string, string>();
                if (ctx.Request.HasEntityBody)
                {
                    using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                    foreach (var pair in (await reader.ReadToEndAsync()).Split('&', StringSplitOptions.RemoveEmptyEntries))
                    {
                        var eq = pair.IndexOf('=');
                        var key = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
                        form[key] = eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]);
                    }
                }
                lock (_requests) _requests.Add(new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, form));
                try
                {
                    await Handler(ctx, _stop.Token);
                }
                catch (Exception)
                {
                    // The client hung up (a capped body, a time-out) or the test ended.
                    try { ctx.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>Helpers for stepping a stage while real requests run on other threads.</summary>
public static class RealWeb
{
    /// <summary>Installs the real web client on the test stage, with a short time-out for stall cases.</summary>
    public static HttpWebClient Install(GameTestStage game, TimeSpan timeout)
    {
        var http = new HttpWebClient(game.Services.Queue, game.Services.Files, timeout);
        game.Services.Web = http;
        return http;
    }

    /// <summary>Steps frames until the condition holds or the time is up; false when it never held.</summary>
    public static bool StepUntil(GameTestStage game, Func<bool> done, TimeSpan within)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew(); // the wall clock may be set while tests run
        while (clock.Elapsed < within)
        {
            game.Step();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
