namespace OrchardLink.Stage.Services;

/// <summary>The services a stage runs on. Build with <see cref="ForApp"/>, by hand, or with the tests' <c>ForTests</c>.</summary>
public sealed class StageServices
{
    public StageServices(Device device, ISettingsStore settings, IFiles files, IAudioOut audio, IWebClient web,
        INativeActivity native, MainThreadQueue queue)
    {
        Device = device;
        Settings = settings;
        Files = files;
        Audio = audio;
        Web = web;
        Native = native;
        Queue = queue;
    }

    public Device Device { get; }
    public ISettingsStore Settings { get; set; }
    public IFiles Files { get; }
    public IAudioOut Audio { get; set; }
    public IWebClient Web { get; set; }
    public INativeActivity Native { get; set; }

    /// <summary>Work for the main thread at the start of the next frame (web completions, native callbacks).</summary>
    public MainThreadQueue Queue { get; }

    /// <summary>
    /// Production services: the data folder (made if needed), packaged resources next to the executable, the
    /// settings file, a real web client, the system clock and a device id kept in the data folder.
    /// Audio and the native side come from the host.
    /// </summary>
    public static StageServices ForApp(string dataFolder, int? seed, IAudioOut audio, INativeActivity native)
    {
        var files = DiskFiles.ForApp(dataFolder);
        Log.UseFolder(files.DataFolder);
        var queue = new MainThreadQueue();
        var (random, boardRandom) = Device.RandomStreams(seed);
        var device = new Device
        {
            Random = random,
            BoardRandom = boardRandom,
            LocalClock = new SystemLocalClock(),
            DeviceId = DeviceIdFile.LoadOrCreate(files.DataFolder),
        };
        return new StageServices(device, new FileSettingsStore(files.DataFolder), files, audio,
            new HttpWebClient(queue, files), native, queue);
    }
}
