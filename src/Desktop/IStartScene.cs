using System.Numerics;

namespace OrchardLink.Desktop;

/// <summary>What the host shows first. The game supplies its own start scene through this seam.</summary>
public interface IStartScene
{
    /// <summary>Builds the first scene on a fresh stage (called once, before the first frame).</summary>
    void Build(Stage.Stage stage, HostOptions options);

    /// <summary>
    /// With --probe, after every stage step: what changed on screen since the last call, as log lines, with the
    /// name of a picture to save of this frame; null when nothing changed. <paramref name="toWindow"/> turns a world
    /// position into window pixels.
    /// </summary>
    ProbeReport? Probe(Stage.Stage stage, Func<Vector3, (int X, int Y)> toWindow) => null;

    /// <summary>After every stage step: true when the scene is done and the host should close (--autoplay).</summary>
    bool AfterStep(Stage.Stage stage) => false;
}

/// <summary>Lines for the log and, when <see cref="Picture"/> is set, a picture of the frame under that name.</summary>
public sealed record ProbeReport(IReadOnlyList<string> Lines, string? Picture);
