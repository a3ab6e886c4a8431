using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Native;

/// <summary>
/// The desktop's stand-in for the phone's native activity. It answers "onEvent"(command, argument) as the game's
/// bridge sends it, always on the main thread and without ever holding up a frame: views are built at the start
/// of the next frame, slow work (the network check, starting the browser) runs on background tasks, and answers
/// come back through the stage's main-thread queue as callbacks on the bridge object.
/// </summary>
public sealed class DesktopNative : INativeActivity, IDisposable
{
    /// <summary>The object the native side sends its callbacks to.</summary>
    public const string BridgeObject = "AndroidManager";

    private readonly StageWorld _stage;
    private readonly IUrlLauncher _launcher;
    private readonly NetworkProbe _probe;
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<string> _quietNoted = new(StringComparer.Ordinal);

    public DesktopNative(StageWorld stage, NativeSettings settings, IUrlLauncher? launcher = null, TimeSpan? probeTimeout = null)
    {
        _stage = stage;
        Settings = settings;
        _launcher = launcher ?? new SystemUrlLauncher();
        _probe = new NetworkProbe(probeTimeout);
    }

    /// <summary>
    /// The native side the host installs: settings from "native.json" in <paramref name="dataDir"/>;
    /// <paramref name="server"/> (the host's server option), when given and valid, replaces the file's server.
    /// </summary>
    public static DesktopNative Create(StageWorld stage, string dataDir, string? server = null)
    {
        var settings = NativeSettings.Load(dataDir);
        if (!string.IsNullOrEmpty(server))
        {
            if (WebAddress.TryParse(server, out var uri, out var reason)) settings = settings.WithServer(uri);
            else Log.Warn($"desktop native: server address \"{server}\" refused ({reason}); keeping the file's");
        }
        return new DesktopNative(stage, settings);
    }

    public NativeSettings Settings { get; }

    public void Call(string method, params object[] args)
    {
        if (method != "onEvent")
        {
            Log.Warn($"desktop native: unknown method {method}; ignored");
            return;
        }
        if (args is not { Length: 2 } || args[0] is not string command || args[1] is not string argument)
        {
            Log.Warn("desktop native: onEvent needs a command and one text argument; ignored");
            return;
        }

        switch (command)
        {
            case "ShowWindows":
            {
                var bar = argument.IndexOf('|');
                var title = bar < 0 ? "" : argument[..bar];
                var content = bar < 0 ? argument : argument[(bar + 1)..];
                OnMainThread(o => o.ShowMessage(title, content));
                break;
            }
            case "TostMessage":
                OnMainThread(o => o.ShowToast(argument));
                break;
            case "ShowLeaderBoard":
                OnMainThread(o => o.ShowLeaderboard(LeaderboardTable()));
                break;
            case "MoreGame":
                Open(Settings.MoreGames, "more-games page");
                break;
            case "FeedBack":
                Open(Settings.Feedback, "feedback page");
                break;
            case "FaceBook":
            case "Twitter":
            case "Share":
                Open(Settings.Social, "social page");
                break;
            case "OpenGooglePlay":
                OpenStore(argument);
                break;
            case "GetNetWork":
                CheckNetwork();
                break;
            case "Interstitial":
            case "HideAds":
            case "ShowAds":
                // No adverts on the desktop.
                break;
            case "SubmitScoreAuto\0":
            case "SaveStarString":
            case "SaveScoreString":
            case "RequestGameData":
                // The desktop leaderboard and the native copy of the progress are the saved progress itself.
                if (_quietNoted.Add(command))
                    Log.Info($"desktop native: {command.TrimEnd('\0')} is kept by the saved progress here");
                break;
            default:
                Log.Warn($"desktop native: unknown command \"{command.Replace("\0", "\\0")}\"; ignored");
                break;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _probe.Dispose();
    }

    // ---- views ------------------------------------------------------------------------------------------------

    // Views are made at the start of the next frame, never inside the game's own handler that asked for them.
    private void OnMainThread(Action<NativeOverlay> show) => _stage.Post(() =>
    {
        if (_stop.IsCancellationRequested) return;
        show(NativeOverlay.For(_stage));
    });

    /// <summary>Rows in the leaderboard table.</summary>
    public const int LeaderboardRows = 8;

    /// <summary>
    /// The leaderboard of the saved progress: the high score, the best level scores (ties by level), and the
    /// totals of every cleared level.
    /// </summary>
    internal static Leaderboard LeaderboardTable()
    {
        var high = GameData.HIGHSCORE != null ? GameData.getHighScore(GameData.levelMode_Index) : 0;
        var best = new List<LeaderboardRow>();
        var scores = GameData.levelScoreAry;
        var stars = GameData.levelStarAry;
        if (scores != null)
            for (var i = 0; i < scores.Count; i++)
                if (scores[i] > 0)
                    best.Add(new LeaderboardRow(i + 1, stars != null && i < stars.Count ? Math.Clamp(stars[i], 0, 3) : 0, scores[i]));
        int cleared = best.Count, totalStars = best.Sum(r => r.Stars);
        long totalScore = best.Sum(r => (long)r.Score);
        best.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Level.CompareTo(b.Level));
        if (best.Count > LeaderboardRows) best.RemoveRange(LeaderboardRows, best.Count - LeaderboardRows);
        return new Leaderboard(high, best, cleared, totalStars, (int)Math.Min(totalScore, int.MaxValue));
    }

    // ---- pages in the browser ---------------------------------------------------------------------------------

    private void Open(Uri? address, string what)
    {
        if (address == null)
        {
            Log.Info($"desktop native: no {what} set up in {NativeSettings.FileName}");
            OnMainThread(o => o.ShowToast($"No {what} is set up"));
            return;
        }
        Log.Info($"desktop native: opening {address.AbsoluteUri}");
        _launcher.Open(address, why =>
        {
            Log.Warn($"desktop native: could not open {address.AbsoluteUri}: {why}");
            OnMainThread(o => o.ShowToast("Could not open the browser"));
        });
    }

    // A store id is looked up on the configured store; a whole address is opened when it is a web address.
    private void OpenStore(string idOrAddress)
    {
        if (idOrAddress.Length == 0)
        {
            Log.Warn("desktop native: store page without an id; ignored");
            return;
        }
        if (IsStoreId(idOrAddress))
        {
            var page = Settings.StorePage(idOrAddress);
            Open(page, "store page");
            return;
        }
        if (WebAddress.TryParse(idOrAddress, out var address, out var reason))
        {
            Open(address, "store page");
            return;
        }
        Log.Warn($"desktop native: store address \"{idOrAddress}\" refused ({reason})");
    }

    private static bool IsStoreId(string text)
    {
        if (text.Length > 200) return false;
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-')) return false;
        return true;
    }

    // ---- network state ----------------------------------------------------------------------------------------

    /// <summary>
    /// What the network check asks: the sync address itself (the server's own port, or the sync port when the
    /// address names none), since that is what the game talks to. Null without a usable server.
    /// </summary>
    public Uri? NetworkCheckAddress =>
        Settings.Server != null && PhoneInterface.SyncAddressOf(Settings.Server.OriginalString, out _) is { } sync
            ? new Uri(sync) : null;

    private void CheckNetwork()
    {
        var server = NetworkCheckAddress;
        if (server == null)
        {
            Answer("CallBackNetState", "0");
            return;
        }
        var stop = _stop.Token;
        Task.Run(async () =>
        {
            bool up;
            try
            {
                up = await _probe.IsReachableAsync(server, stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return; // shutting down
            }
            catch (Exception e)
            {
                Log.Warn($"desktop native: network check of {server} failed: {e.Message}");
                up = false;
            }
            Answer("CallBackNetState", up ? "1" : "0");
            if (up) await AskEarnGemsAsync(server, stop).ConfigureAwait(false);
        }, stop);
    }

    private int _earnAsked;

    /// <summary>
    /// Once a run, with the server there: its native settings. A phone's native side turns the earn-gems offer on
    /// from its own online parameters; here the operator sets it in the server's configuration ("EarnGems").
    /// </summary>
    private async Task AskEarnGemsAsync(Uri server, CancellationToken stop)
    {
        if (Interlocked.Exchange(ref _earnAsked, 1) == 1) return;
        var address = new Uri(server, "native-config");
        bool? on;
        try { on = await _probe.EarnGemsAsync(address, stop).ConfigureAwait(false); }
        catch (Exception) when (stop.IsCancellationRequested) { return; }
        if (on == null)
        {
            Interlocked.Exchange(ref _earnAsked, 0); // asked again at the next network check
            Log.Info($"desktop native: no native settings from {address}; the earn-gems offer stays as it was");
            return;
        }
        if (on == true) Answer("BackUmengData", "1");
    }

    private void Answer(string method, string arg)
    {
        if (_stop.IsCancellationRequested) return;
        _stage.SendNativeCallback(BridgeObject, method, arg);
    }
}
