/*
 * Feeds AwayState sequences of focus and minimise events and records, for each one, whether the
 * setter reported a change and which state it led to.
 */
namespace OrchardLink.Desktop.Tests;

public class AwayStateTests
{
    // Window events in order ("blur", "focus", "min", "restore"), and the pause changes they give the game.
    [Theory]
    [InlineData("blur focus", "away back")]
    [InlineData("min restore", "away back")]
    [InlineData("blur min restore focus", "away - - back")]
    [InlineData("min blur restore focus", "away - - back")]
    [InlineData("blur blur focus focus", "away - back -")]
    [InlineData("focus restore", "- -")]
    public void Losing_the_focus_or_minimising_counts_as_away_until_both_are_over(string events, string expected)
    {
        var away = new AwayState();
        var seen = new List<string>();
        foreach (var e in events.Split(' '))
        {
            var changed = e switch
            {
                "blur" => away.SetFocused(false),
                "focus" => away.SetFocused(true),
                "min" => away.SetMinimised(true),
                _ => away.SetMinimised(false),
            };
            // In "blur min restore focus", min and restore report no change because the window is
            // still unfocused, which gives "away - - back".
            seen.Add(changed ? (away.Away ? "away" : "back") : "-");
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }
}
