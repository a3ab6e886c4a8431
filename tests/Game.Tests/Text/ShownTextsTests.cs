/*
 * Checks that the game's texts can be drawn with the glyphs in ArtCatalog.CharacterSet, in two
 * ways. Reflection gathers the named string constants and tests each one through Missing; a walk
 * through the real pages then looks for the log line that reports an unknown character, which also
 * reaches texts put together at run time. Messages handed to the native side go through Missing
 * too.
 */
using System.Reflection;
using OrchardLink.Game.Art;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.App;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Text;

/// <summary>Every text the game shows has a glyph for each of its characters: none is drawn as a gap.</summary>
[Collection("GameStatics")]
public sealed class ShownTextsTests
{
    /// <summary>
    /// Upper-cases first, because text is drawn in capitals, and skips the break character, which
    /// ends a row and needs no glyph. "a#b#" gives "#", each missing character once.
    /// </summary>
    private static string Missing(string text) =>
        new(text.ToUpperInvariant().Where(c => c != Fonts.BreakChar && ArtCatalog.CharacterSet.IndexOf(c) < 0).Distinct().ToArray());

    /// <summary>The game's named texts: its string constants called ...Text or ...Title.</summary>
    public static TheoryData<string, string> NamedTexts()
    {
        var data = new TheoryData<string, string>();
        // Finds public constants only: a private one or a static readonly string is passed over,
        // and the suffix match is case-sensitive.
        foreach (var type in typeof(MainPage).Assembly.GetTypes())
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f is { IsLiteral: true } && f.FieldType == typeof(string)
                    && (f.Name.EndsWith("Text", StringComparison.Ordinal) || f.Name.EndsWith("Title", StringComparison.Ordinal)))
                    data.Add(type.Name + "." + f.Name, (string)f.GetRawConstantValue()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(NamedTexts))]
    public void A_named_text_has_every_glyph(string where, string text) =>
        Assert.True(Missing(text).Length == 0, $"{where} \"{text}\" has no glyph for '{Missing(text)}'");

    [Fact]
    public void The_named_texts_include_the_messages_that_lost_characters()
    {
        // Guards the search itself: a constant that was renamed or made private would drop out of
        // the theory without failing it.
        var names = NamedTexts().Select(row => (string)row[0]).ToList();
        Assert.Contains("MenuPage.SignInText", names);
        Assert.Contains("GameData.SaveFailText", names);
    }

    [Fact]
    public void A_walk_through_the_pages_windows_and_tips_draws_no_text_with_a_missing_glyph()
    {
        using var flow = new GameFlow();
        Log.ClearCaptured();
        var menu = flow.Current<MenuPage>()!;
        flow.Tap(menu.HelpButton!);
        var help = flow.Settled<HelpPage>();
        flow.Tap(help.Menu!);
        menu = flow.Settled<MenuPage>();
        flow.Tap(menu.PlayButton!);
        var map = flow.Settled<LevelPage>();
        flow.Tap(map.Entries.OfType<LevelSelectThume>().Single(t => t.levelId == 1));
        var play = flow.Settled<MainPage>();

        // The tips: not enough gems for a hint, and a reshuffle refused.
        GameConfig.GEMNUM = 0;
        flow.Tap(play.SearchButtom!);
        flow.StepSeconds(3f);
        flow.Tap(play.PausedButtom!);
        // The button exists before it listens, so the tap has to wait for its listener.
        flow.StepUntil(() => play.PausedWin_Obj is { } w && w.Resume!.hasEventListener(OrchardLink.Game.Display.Event.EVENT_MOUSE_UP), "the pause window");
        flow.Tap(play.PausedWin_Obj!.Resume!);
        // Lets level 1 run out of time, with five seconds to spare, so the end window's texts are
        // drawn as well.
        flow.StepUntil(() => play.GameOverWin_obj != null, "time out", OrchardLink.Game.Board.Maps.GetTime(1) + 5f);
        flow.StepSeconds(2f);

        Assert.False(Log.Contains("CHAR NO FIND"), string.Join("\n", Log.Captured));
        // The messages the game hands the native side (the sign-in gift) are drawn with the same glyphs.
        var shown = flow.Native.Calls.Where(c => c.Arg(0) == "ShowWindows").Select(c => c.Arg(1)).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(shown);
        Assert.All(shown, text => Assert.Equal("", Missing(text.Replace("|", "", StringComparison.Ordinal))));
    }
}
