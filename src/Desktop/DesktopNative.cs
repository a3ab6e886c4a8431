using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// The phone's native side on the desktop. Until the desktop stand-ins (leaderboard, store pages, message
/// windows, toasts) are built, calls are logged so a developer can see what the game asked for.
/// </summary>
public sealed class DesktopNative : INativeActivity
{
    public void Call(string method, params object[] args) =>
        Log.Info($"native: {method}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})");
}
