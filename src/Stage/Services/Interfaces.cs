namespace OrchardLink.Stage.Services;

/// <summary>Integer and string values by key, kept across restarts. Every change is on disk when the call returns.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes are immediate; this only retries a write that failed.</summary>
    void Save();

    /// <summary>
    /// Starts a batch: changes until the matching <see cref="CommitBatch"/> are written together, in one file write,
    /// so after a crash either all of them are on disk or none. Batches nest; the outermost commit writes.
    /// </summary>
    void BeginBatch();

    /// <summary>Ends a batch begun by <see cref="BeginBatch"/>; the outermost one writes what changed.</summary>
    void CommitBatch();

    /// <summary>
    /// Raised once per run when writes keep failing, with the folder the settings live in, so the player can be told.
    /// </summary>
    event Action<string>? WritesFailing;
}

/// <summary>A batch as a using block: <c>using (store.Batch()) { ... }</c> commits once at the end.</summary>
public readonly struct SettingsBatch : IDisposable
{
    private readonly ISettingsStore? _store;

    public SettingsBatch(ISettingsStore? store)
    {
        _store = store;
        _store?.BeginBatch();
    }

    public void Dispose() => _store?.CommitBatch();
}

public static class SettingsStoreExtensions
{
    public static SettingsBatch Batch(this ISettingsStore? store) => new(store);
}

/// <summary>The app's persistent data folder and the packaged resources.</summary>
public interface IFiles
{
    /// <summary>Folder for saved data, caches and the log.</summary>
    string DataFolder { get; }

    /// <summary>Folder of the packaged resources, or null when none was found.</summary>
    string? ResourceFolder { get; }

    /// <summary>A packaged resource by relative name ("tiles/apple.png"); null when missing or the name is not allowed.</summary>
    Stream? OpenResource(string name);

    bool ResourceExists(string name);

    /// <summary>
    /// Full path of a file in the data folder for a relative name; null when the name would leave the folder.
    /// </summary>
    string? DataPath(string relativeName);
}

/// <summary>Sound output: short clips at a volume and one looping music track.</summary>
public interface IAudioOut
{
    void PlayOneShot(string clip, float volume);
    void PlayMusic(string clip, float volume, bool loop);
    void StopMusic();

    /// <summary>While true nothing is heard; music keeps its place.</summary>
    bool Muted { get; set; }
}

/// <summary>The phone's native side, reached by method name with arguments.</summary>
public interface INativeActivity
{
    void Call(string method, params object[] args);
}
