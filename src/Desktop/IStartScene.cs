namespace OrchardLink.Desktop;

/// <summary>What the host shows first. The game supplies its own start scene through this seam.</summary>
public interface IStartScene
{
    /// <summary>Builds the first scene on a fresh stage (called once, before the first frame).</summary>
    void Build(Stage.Stage stage, HostOptions options);
}
