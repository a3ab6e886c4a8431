namespace OrchardLink.SyncServer;

/// <summary>A validated upload: the purse, the high score and one entry per level that holds anything.</summary>
public sealed record Upload(int Gems, int Score, IReadOnlyList<LevelEntry> Levels, DeviceInfo Info);
