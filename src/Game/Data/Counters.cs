namespace OrchardLink.Game.Data;

/// <summary>Additions for the counters a player keeps (purse, scores, high score): they stop at the limits, never wrap.</summary>
public static class Counters
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held between <paramref name="min"/> and int.MaxValue.</summary>
    public static int Add(int a, int b, int min = int.MinValue) => (int)Math.Clamp((long)a + b, min, int.MaxValue);
}
