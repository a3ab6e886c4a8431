namespace OrchardLink.Stage.Services;

/// <summary>A local clock a test sets by hand.</summary>
public sealed class ManualLocalClock : ILocalClock
{
    public DateTime Now { get; set; } = new(2026, 6, 15, 12, 0, 0);
}
