namespace OrchardLink.SyncServer.Storage;

/// <summary>What the server holds for one device.</summary>
public sealed record StoredDevice(
    DeviceKey Key, int Gems, int Score, IReadOnlyList<LevelEntry> Levels, DeviceInfo Info,
    DateTimeOffset FirstSeen, DateTimeOffset? LastUpload, int Uploads, bool Answered);

/// <summary>How an upload was taken.</summary>
public sealed record UploadOutcome(bool NewDevice, bool PurseTaken);

public sealed record StoreStats(long Devices, long Uploads, long LevelsCleared);

/// <summary>
/// Players' progress: a device's purse, high score and levels. Every write is a merge that keeps the larger
/// value, so two uploads at the same time can never lower each other; the server itself keeps nothing between
/// requests, so several copies can share one database.
/// </summary>
public interface IProgressStore : IAsyncDisposable
{
    /// <summary>Creates the tables or brings an older schema up to date.</summary>
    Task UpgradeAsync(CancellationToken ct);

    /// <summary>Makes the store ready for the server: whatever it needs created (a file and its folder), then the schema.</summary>
    Task PrepareAsync(CancellationToken ct);

    /// <summary>What the store is, for the log: its kind and, for a file, its path.</summary>
    string Description { get; }

    /// <summary>
    /// Answers a progress request: the stored device, or null when it has none. A known device is marked as having
    /// been answered, which lets its next uploads set the purse.
    /// </summary>
    Task<StoredDevice?> AnswerProgressAsync(DeviceKey key, DeviceInfo info, CancellationToken ct);

    /// <summary>
    /// Merges an upload: stars, level scores and the high score only ever go up. The purse is taken from the
    /// upload unless the device holds stored progress the upload does not carry and has not been answered a
    /// progress request since its last upload (a fresh install sending zeros before it has restored).
    /// </summary>
    Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct);

    /// <summary>Every stored device with this id (on any app and platform).</summary>
    Task<IReadOnlyList<StoredDevice>> ExportAsync(string phoneId, CancellationToken ct);

    Task<StoreStats> StatsAsync(CancellationToken ct);

    /// <summary>A cheap round trip, for the health check.</summary>
    Task PingAsync(CancellationToken ct);
}
