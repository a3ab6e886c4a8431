namespace OrchardLink.Stage;

/// <summary>The frame clock. One value for the whole frame, advanced by <see cref="StageWorld.Step"/>.</summary>
public static class Clock
{
    /// <summary>Seconds since the stage started, the same for every reader within one frame.</summary>
    public static float time { get; internal set; }

    /// <summary>Seconds the current frame advanced the clock by.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        time = 0;
        deltaTime = 0;
        frameCount = 0;
    }
}
