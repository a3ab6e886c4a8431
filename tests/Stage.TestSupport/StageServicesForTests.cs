using OrchardLink.Stage.Services;

/// <summary>
/// <c>StageServices.ForTests</c> and the recorders it installs, for every test project and the benchmarks. In the
/// global namespace on purpose: a test reaches <c>services.RecordedAudio</c> without importing anything.
/// </summary>
public static class StageServicesForTests
{
    extension(StageServices)
    {
        /// <summary>
        /// Test services: the folder (made if needed; a fresh temp folder when null), the repository's resources, a
        /// manual local clock, the seeded random streams, recording audio and native sides and a scripted web client.
        /// </summary>
        public static StageServices ForTests(string? dataDir = null, int seed = 1)
        {
            dataDir ??= Path.Combine(Path.GetTempPath(), "orchard-stage-" + Guid.NewGuid().ToString("N"));
            var files = new DiskFiles(dataDir, DiskFiles.FindResourceFolder());
            var queue = new MainThreadQueue();
            var (random, boardRandom) = Device.RandomStreams(seed);
            var device = new Device
            {
                Random = random,
                BoardRandom = boardRandom,
                LocalClock = new ManualLocalClock(),
                DeviceId = DeviceIdFile.LoadOrCreate(files.DataFolder),
            };
            return new StageServices(device, new FileSettingsStore(files.DataFolder), files, new RecordingAudio(),
                new FakeWebClient(queue, files), new RecordingNative(), queue);
        }
    }

    extension(StageServices services)
    {
        /// <summary>The test recorders when built by <c>ForTests</c> (null otherwise).</summary>
        public RecordingAudio? RecordedAudio => services.Audio as RecordingAudio;
        public RecordingNative? RecordedNative => services.Native as RecordingNative;
        public FakeWebClient? FakeWeb => services.Web as FakeWebClient;
        public ManualLocalClock? ManualClock => services.Device.LocalClock as ManualLocalClock;
    }
}
