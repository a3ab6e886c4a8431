namespace OrchardLink.SyncServer;

/// <summary>Stars and best score of one level (1-based).</summary>
public readonly record struct LevelEntry(int Level, int Stars, int Score);
