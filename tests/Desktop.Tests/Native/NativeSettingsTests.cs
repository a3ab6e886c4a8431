/*
 * Checks how the desktop native settings are read from a JSON file and turned into web addresses.
 * Each test gets its own temporary folder and an emptied log capture, loads or parses settings,
 * then looks at the resulting addresses and at how many log lines were written. The log capture is
 * static and shared, so the class joins the collection that runs with parallel tests turned off.
 */
using OrchardLink.Desktop.Native;
using OrchardLink.Stage;

namespace OrchardLink.Desktop.Tests.Native;

[Collection("NativeStatics")]
public sealed class NativeSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orchard-native-settings-" + Guid.NewGuid().ToString("N"));

    public NativeSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts by the phrase "desktop native", case-sensitive, so captured lines without it do not
    /// disturb the count; rewording the log message breaks the tests that expect exactly one line.
    /// </summary>
    private static int NativeLogLines() => Log.Captured.Count(l => l.Contains("desktop native", StringComparison.Ordinal));

    private static void AssertNothingSetUp(NativeSettings s)
    {
        Assert.Null(s.Store);
        Assert.Null(s.MoreGames);
        Assert.Null(s.Feedback);
        Assert.Null(s.Social);
        Assert.Null(s.Server);
    }

    [Fact]
    public void A_missing_file_logs_one_line_and_sets_up_nothing()
    {
        var s = NativeSettings.Load(_dir);

        AssertNothingSetUp(s);
        Assert.Equal(1, NativeLogLines());
        Assert.True(Log.Contains("native.json"));
    }

    /// <summary>
    /// Covers broken JSON, an empty file, and well-formed JSON of the wrong shape: an array at the
    /// root, a number or an object where an address string belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"store\": ")]
    [InlineData("not json at all")]
    [InlineData("[\"https://store.example/\"]")]
    [InlineData("{ \"feedback\": 12 }")]
    [InlineData("{ \"social\": { \"url\": \"https://social.example/\" } }")]
    [InlineData("")]
    public void A_corrupt_file_logs_one_line_and_sets_up_nothing(string text)
    {
        File.WriteAllText(Path.Combine(_dir, NativeSettings.FileName), text);

        var s = NativeSettings.Load(_dir);

        AssertNothingSetUp(s);
        Assert.Equal(1, NativeLogLines());
    }

    [Fact]
    public void A_valid_file_sets_up_each_address_and_refuses_a_bad_one_alone()
    {
        // The comment and the trailing comma are deliberate: a strict JSON parser would reject
        // both, and then every address would be null.
        File.WriteAllText(Path.Combine(_dir, NativeSettings.FileName), """
            {
              // the store page of an app; {id} takes its store id
              "store": "https://store.example/app/{id}",
              "moreGames": "https://orchard.example/games",
              "feedback": "javascript:alert(1)",
              "social": "https://social.example/orchard",
              "server": "http://127.0.0.1:8765/",
            }
            """);

        var s = NativeSettings.Load(_dir);

        Assert.Equal("https://store.example/app/com.orchard.link", s.StorePage("com.orchard.link")!.AbsoluteUri);
        Assert.Equal("https://orchard.example/games", s.MoreGames!.AbsoluteUri);
        Assert.Null(s.Feedback);
        Assert.Equal("https://social.example/orchard", s.Social!.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:8765/", s.Server!.AbsoluteUri);
        // The one line is for the refused feedback address; the other four load without logging.
        Assert.Equal(1, NativeLogLines());
        Assert.True(Log.Contains("\"feedback\""));
    }

    [Fact]
    public void A_store_id_cannot_change_the_store_address()
    {
        var s = NativeSettings.Parse("""{ "store": "https://store.example/details?id={id}" }""", "test");

        // The id is escaped before it replaces {id}: "/" becomes %2F, "?" %3F, "=" %3D and "&"
        // %26, so the whole text remains the value of one query parameter.
        Assert.Equal("https://store.example/details?id=a%2F..%2F%3Fx%3D1%26y", s.StorePage("a/../?x=1&y")!.AbsoluteUri);
    }
}
