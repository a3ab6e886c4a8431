using OrchardLink.Stage;

namespace OrchardLink.Game.Board;

/// <summary>Where the board rules write their diagnostics: the game's one log (console and the data folder's file).</summary>
public static class BoardLog
{
    public static Action<string> Sink = static line => Log.Warn(line);

    internal static void Write(string line) => Sink(line);
}
