/*
 * Tests how a saved window placement is fitted to the current screens, and how it is written to
 * and read from a data folder. The fitting cases work on plain rectangles and need no display. The
 * file cases share one folder per test instance: the constructor creates it and Dispose removes
 * it. Load answers null for both a missing and a damaged file, so the captured log is what tells
 * the two apart.
 */
using Microsoft.Xna.Framework;
using OrchardLink.Stage;

namespace OrchardLink.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a fresh GUID keeps one case's placement
    /// file out of the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orchard-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The screens meet at x = 1920, and the right one is 56 px shorter, so a fitted height shows
    /// which screen was chosen.
    /// </summary>
    private static readonly Rectangle Left = new(0, 0, 1920, 1080);
    private static readonly Rectangle Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// With only the left screen, x = 2000 and width 480 give 1920 - 480 = 1440: the window moves
    /// just far enough to fit and keeps its size.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string, int, int, int, int> Fits => new()
    {
        // saved x, y, w, h; screens; expected x, y, w, h
        { "on the screen", 100, 80, 480, 800, "both", 100, 80, 480, 800 },
        { "on the second screen", 2000, 50, 480, 800, "both", 2000, 50, 480, 800 },
        { "second screen unplugged", 2000, 50, 480, 800, "left", 1440, 50, 480, 800 },
        { "taller than the screen left", 2000, 0, 480, 1300, "both", 2000, 0, 480, 1024 },
        { "title bar above the top", 300, -200, 480, 800, "left", 300, 0, 480, 800 },
        { "far off to the left", -5000, 100, 480, 800, "left", 0, 100, 480, 800 },
        { "a sliver showing is not enough", 1900, 100, 480, 800, "left", 1440, 100, 480, 800 },
        { "too small to use", 10, 10, 20, 20, "left", 10, 10, WindowPlacement.MinSide, WindowPlacement.MinSide },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_saved_placement_is_fitted_to_the_screens_there_are_now(string why, int x, int y, int w, int h, string screens,
        int ex, int ey, int ew, int eh)
    {
        var list = screens == "both" ? new[] { Left, Right } : new[] { Left };
        // Full screen is set in each case, so the last assertion shows that fitting carries the
        // flag through.
        var fit = new WindowPlacement(x, y, w, h, true).FitTo(list);
        Assert.True((ex, ey, ew, eh) == (fit.X, fit.Y, fit.Width, fit.Height), $"{why}: {fit}");
        Assert.True(fit.FullScreen);
    }

    [Fact]
    public void Saved_and_loaded_again_it_is_the_same_and_no_temporary_file_stays()
    {
        // The negative x must survive the round trip: fitting belongs to FitTo, not to Save or
        // Load.
        var p = new WindowPlacement(-30, 40, 500, 700, true);
        p.Save(_dir);
        Assert.Equal(p, WindowPlacement.Load(_dir));
        Assert.Equal([WindowPlacement.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"wide\", \"height\": 3}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 300}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 400, \"height\": 99999}")]
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 400, \"height\": 300}")]
    public void A_damaged_file_is_logged_and_the_window_starts_as_on_a_first_run(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), text);
        // Capture has to start before Load, or the line it logs would be missed.
        using var log = Log.Capture();
        Assert.Null(WindowPlacement.Load(_dir));
        Assert.True(log.Contains("window placement"), "no log line for the damaged file");
    }

    [Fact]
    public void No_file_means_nothing_to_restore_and_nothing_logged_as_wrong()
    {
        using var log = Log.Capture();
        Assert.Null(WindowPlacement.Load(_dir));
        Assert.False(log.Contains("window placement"));
    }
}
