namespace OrchardLink.Desktop;

public static class Program
{
    public const string AlreadyRunningTitle = "Orchard Link is already running";

    public static int Main(string[] args)
    {
        NativeMemory.Configure();
        var options = HostOptions.Parse(args, Environment.GetEnvironmentVariable, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"orchard-link: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return HostOptions.ExitBadArguments;
        }
        if (options.Help)
        {
            Console.Write(HostOptions.HelpText);
            return 0;
        }

        // One game per data folder, taken before anything is written there: a second copy leaves it as it is.
        using var folderLock = HostOptions.TryLockDataDir(options.DataDir, out bool running, out error);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"orchard-link: {error}");
            if (running && !options.Debug)
                Sdl.ShowMessage(AlreadyRunningTitle, $"The game is already running with this data folder:\n{options.DataDir}\n\nClose it before starting another copy. Nothing was changed.");
            return HostOptions.ExitBadArguments;
        }
        if (!HostOptions.TryPrepareDataDir(options.DataDir, out error))
        {
            Console.Error.WriteLine($"orchard-link: {error}");
            return HostOptions.ExitBadArguments;
        }
        // Refused before the window opens, not after the frames were run for nothing.
        if (options.Screenshot != null && HostOptions.CheckScreenshotPath(options.Screenshot) is { } refused)
        {
            Console.Error.WriteLine($"orchard-link: {refused}");
            return 1;
        }

        // The start scene is the one seam between host and game: the game's own replaces the sample.
        IStartScene start = options.Gallery ? new GalleryStartScene()
            : options.Sample ? new SampleScene()
            : new GameStartScene();
        // The first frame's pictures decode on worker threads while the window and the game open.
        var prefetch = new PicturePrefetch(Stage.Services.DiskFiles.ForApp(options.DataDir), PicturePrefetch.ExpectedSkip(options.Size),
            packagedHint: start is GameStartScene);
        prefetch.Start();
        // The window system starts while the game is made (SDL is initialised there).
        using var game = ComposeTable.WithoutLocaleTable(() => new OrchardGame(options, start, prefetch));
        game.Run();
        return game.ExitCode;
    }
}
