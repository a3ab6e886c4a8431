namespace OrchardLink.Game.Board;

/// <summary>
/// Where the board rules write their diagnostics. Standard error until the game's shared logger takes over
/// by replacing <see cref="Sink"/>.
/// </summary>
public static class BoardLog
{
    public static Action<string> Sink = static line => Console.Error.WriteLine(line);

    internal static void Write(string line) => Sink(line);
}
