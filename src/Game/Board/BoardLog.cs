using System.Diagnostics.CodeAnalysis;
using OrchardLink.Stage;

namespace OrchardLink.Game.Board;

/// <summary>Where the board rules write their diagnostics: the game's one log (console and the data folder's file).</summary>
public static class BoardLog
{
    public static Action<string> Sink;

    static BoardLog() => ResetStatics();

    /// <summary>Back to the game's log.</summary>
    [MemberNotNull(nameof(Sink))]
    public static void ResetStatics() => Sink = static line => Log.Warn(line);

    internal static void Write(string line) => Sink(line);
}
