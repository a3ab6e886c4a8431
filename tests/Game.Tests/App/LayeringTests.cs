using System.Text.RegularExpressions;

namespace OrchardLink.Game.Tests.App;

/// <summary>
/// Dependencies inside the game point one way: the toolkit, the data and the board never name the flow above
/// them (pages, play, windows, dialogs, the bridge, start-up, templates), by a using or a qualified name.
/// </summary>
public sealed class LayeringTests
{
    private static string GameSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrchardLink.slnx"))) return Path.Combine(d.FullName, "src", "Game");
        throw new DirectoryNotFoundException("OrchardLink.slnx not found above " + AppContext.BaseDirectory);
    }

    private static readonly Regex Upward = new(@"OrchardLink\.Game\.(App|Pages|Play|Windows|Dialogs|Online|Scenery)\b");

    [Theory]
    [InlineData("Data")]
    [InlineData("Board")]
    [InlineData("Display")]
    [InlineData("Text")]
    [InlineData("Sound")]
    public void A_lower_layer_names_nothing_above_it(string folder)
    {
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(GameSource(), folder), "*.cs", SearchOption.AllDirectories))
        {
            int n = 0;
            foreach (string line in File.ReadLines(file))
            {
                n++;
                if (Upward.IsMatch(line)) found.Add($"{Path.GetFileName(file)}:{n}: {line.Trim()}");
            }
        }
        Assert.Empty(found);
    }
}
