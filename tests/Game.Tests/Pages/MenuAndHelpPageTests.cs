/*
 * Opens the menu and help pages through PageFlow and checks their captions, where the buttons
 * lead, the daily gift, the sound and music switches, the optional buttons and the layout on a
 * shorter screen. Taps go through the stage's pointer input; the results are read from the host's
 * recorded moves, the recorded audio and the recorded native calls. PageFlow clears the audio and
 * native recordings when it is ready, so what a test finds there comes from its own steps. Opening
 * a page disposes the one before it, which is how state shared between pages is told apart from
 * state of one page.
 */
using OrchardLink.Game.Art;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Text;
using OrchardLink.Stage;
using static OrchardLink.Game.Tests.Sound.Clips;

namespace OrchardLink.Game.Tests.Pages;

[Collection("GameStatics")]
public sealed class MenuAndHelpPageTests
{
    private static string Text(GameButton button) => TextOf(button.gameObject);

    /// <summary>The characters of the label made under an anchor, row after row.</summary>
    private static string TextOf(SceneObject anchor)
    {
        var fonts = anchor.GetComponentInChildren<Fonts>()!;
        // A glyph's index is its place in the character set, so looking it up gives the letter
        // back. Rows are joined without a separator; a wrapped text reads like its source because
        // the blank at a wrap stays at the row's end.
        return string.Concat(fonts.Rows.SelectMany(r => r).Select(g => ArtCatalogChars[g.index]));
    }

    /// <summary>
    /// Must be the set the glyph indexes refer to, or the texts read back as other letters.
    /// </summary>
    private const string ArtCatalogChars = OrchardLink.Game.Art.ArtCatalog.CharacterSet;

    [Fact]
    public void The_sign_in_gift_comes_on_the_first_menu_visit_only()
    {
        // PageFlow normally marks the gift as taken; signInDue leaves it open, so opening the menu
        // grants it.
        using var flow = new PageFlow(store: s => s.SetInt("GemNum", 10), signInDue: true);
        Assert.False(GameData.LogSign); // a fresh store: the daily check found the gift due
        int gift = GameConfig.SIGNINGEMNUM;

        var menu = flow.Open<MenuPage>(1);
        Assert.Equal(10 + gift, GameConfig.GEMNUM);
        Assert.Equal(10 + gift, flow.Game.Services.Settings.GetInt("GemNum", 0));
        var box = Assert.Single(flow.Native.Calls);
        // Title and message travel in one argument, split by a bar, and are compared letter for
        // letter.
        Assert.Equal(("onEvent", "ShowWindows", $"Sign In|Today'is First Login,Got {gift} Gems!!"),
            (box.Method, box.Arg(0), box.Arg(1)));

        // Menu -> help -> menu: a new menu page, no second gift.
        flow.TapAndSettle(menu.HelpButton!);
        var help = Assert.IsType<HelpPage>(flow.Host.Current);
        flow.TapAndSettle(help.Menu!);
        Assert.IsType<MenuPage>(flow.Host.Current);
        // A different menu object proves that the gift is remembered outside the page, not in a
        // field that a new page would reset.
        Assert.NotSame(menu, flow.Host.Current);
        Assert.Equal(10 + gift, GameConfig.GEMNUM);
        Assert.DoesNotContain(flow.Native.Calls.Skip(1), c => c.Arg(0) == "ShowWindows");
    }

    [Fact]
    public void Buttons_carry_their_captions_and_lead_where_they_say()
    {
        using var flow = new PageFlow();
        var menu = flow.Open<MenuPage>(1);
        Assert.Equal(["START", "HELP", "RANKING"], [Text(menu.PlayButton!), Text(menu.HelpButton!), Text(menu.RankButton!)]);

        // The ranking button is answered by a native call, not by a page change, so the menu is
        // still open for the next tap.
        flow.Tap(menu.RankButton!);
        var rank = Assert.Single(flow.Native.Calls);
        Assert.Equal("ShowLeaderBoard", rank.Arg(0));
        Assert.Contains(flow.Audio.OneShots, s => s.Clip == F("sfx_button") && s.Volume == 1f);

        // The host opens the next page a frame after the request, hence the extra settling frames
        // before the old menu is checked as destroyed.
        flow.TapAndSettle(menu.PlayButton!);
        Assert.Equal(("Come", 3), (flow.Host.Moves[^1].Direction, flow.Host.Moves[^1].Page));
        Assert.True(menu.destroyed);

        var help = flow.Open<HelpPage>(2);
        Assert.Equal("HELP", TextOf(help.WinName!));
        Assert.Equal(HelpPage.RulesText, TextOf(help.HelpTxt!));
        Fonts rules = help.HelpTxt!.GetComponentInChildren<Fonts>()!;
        Assert.True(rules.Rows.Count > 1); // wrapped at 400 units
        // Every row but the last ends on a blank, so no word is cut in two, and every row fits the 400 units.
        Assert.All(rules.Rows.SkipLast(1), row => Assert.Equal(ArtCatalog.BlankIndex, row[^1].index));
        // Sums the glyph widths row by row, the closing blank included.
        Assert.All(rules.Rows, row => Assert.True(row.Sum(u => u.width) <= 400f));
        // The picture panel under the rules starts below the last row's letters.
        SpriteRenderer panel = help.HelpTxt.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.gameObject.name == "Panel");
        // Positions are centres, so half the scaled height is added to get the top edge of the
        // panel.
        float panelTop = panel.transform.position.Y + panel.material.mainTexture!.WorldSize.Y * panel.transform.lossyScale.Y / 2f;
        // Takes the lowest bottom edge of all glyphs that have a picture; those without a texture
        // have no size to measure and are left out.
        float textBottom = rules.Glyphs.Select(g => g.GetComponent<SpriteRenderer>()!)
            .Where(r => r.material.mainTexture != null)
            .Min(r => r.transform.position.Y - r.material.mainTexture!.WorldSize.Y * r.transform.lossyScale.Y / 2f);
        Assert.True(panelTop < textBottom, $"panel top {panelTop} reaches the rules' last row {textBottom}");
        Assert.Equal(["PLAY", "MENU"], [Text(help.Play!), Text(help.Menu!)]);

        flow.TapAndSettle(help.Play!);
        Assert.Equal(("Come", 3), (flow.Host.Moves[^1].Direction, flow.Host.Moves[^1].Page));
        // The Play button has led to the level map, so a new help page is needed to try the Menu
        // button.
        help = flow.Open<HelpPage>(2);
        flow.TapAndSettle(help.Menu!);
        Assert.Equal(("Back", 1), (flow.Host.Moves[^1].Direction, flow.Host.Moves[^1].Page));
        Assert.IsType<MenuPage>(flow.Host.Current);
    }

    [Fact]
    public void Sound_and_music_switches_are_shared_by_the_menu_and_help_pages()
    {
        using var flow = new PageFlow();
        var menu = flow.Open<MenuPage>(1);
        Assert.False(menu.SoundX!.activeSelf);
        Assert.False(menu.MusicX!.activeSelf);
        Assert.NotNull(flow.Audio.Music);

        flow.Tap(menu.SoundBtn!);
        Assert.True(menu.SoundX.activeSelf);
        Assert.True(flow.Host.Sound.mute);
        // The click is heard although the same tap switches sound off, so the sound has to start
        // before the mute takes effect.
        Assert.Equal(F("sfx_button"), Assert.Single(flow.Audio.HeardClips)); // the click, then silence
        // A sound played while muted must not add to the clips heard, so the count stays at one.
        flow.Host.Sound.PlaySound(GameConfig.LinkUpClip, 1, 0);
        Assert.Single(flow.Audio.HeardClips);

        flow.TapAndSettle(menu.HelpButton!);
        var help = Assert.IsType<HelpPage>(flow.Host.Current);
        // The help page was created after the tap, so its crosses can only be right if it reads
        // the shared state when it opens.
        Assert.True(help.SoundX!.activeSelf);
        Assert.False(help.MusicX!.activeSelf);

        flow.Tap(help.MusicBtn!);
        Assert.True(help.MusicX.activeSelf);
        Assert.Null(flow.Audio.Music);

        flow.TapAndSettle(help.Menu!);
        menu = Assert.IsType<MenuPage>(flow.Host.Current);
        Assert.True(menu.SoundX!.activeSelf);
        Assert.True(menu.MusicX!.activeSelf);

        // Switching both back on from a third page shows that the state works both ways; the music
        // has to start again by itself.
        flow.Tap(menu.SoundBtn!);
        flow.Tap(menu.MusicBtn!);
        Assert.False(menu.SoundX.activeSelf || menu.MusicX.activeSelf);
        Assert.False(flow.Host.Sound.mute);
        Assert.Equal(F("music_main"), flow.Audio.Music);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)] // debug runs show them and switch them on for the rest of the run
    public void Feedback_and_social_buttons_show_only_when_allowed(int inAdShow, bool debug, bool shown)
    {
        using var flow = new PageFlow();
        // Both values are set after PageFlow has loaded the game but before a page opens, because
        // the pages decide then what to show.
        GameData.InAdShow = inAdShow;
        GameData.IsDebug = debug;
        var menu = flow.Open<MenuPage>(1);
        Assert.Equal((shown, shown), (menu.FeedBackBtn!.gameObject.activeSelf, menu.FaceBookBtn!.gameObject.activeSelf));
        var help = flow.Open<HelpPage>(2);
        Assert.Equal((shown, shown), (help.FeedBackBtn!.gameObject.activeSelf, help.FaceBookBtn!.gameObject.activeSelf));
        // In a debug run InAdShow starts at 0 and ends at 1: opening the pages writes the switch
        // back.
        Assert.Equal(shown ? 1 : 0, GameData.InAdShow);
        if (!shown) return;

        flow.Tap(help.FeedBackBtn!);
        // This button clicks at volume 0.3, while the ranking button and the level thumbnails
        // click at 1.
        Assert.Equal((F("sfx_button"), 0.3f), (flow.Audio.OneShots[^1].Clip, flow.Audio.OneShots[^1].Volume));
    }

    [Fact]
    public void A_cut_screen_lifts_the_menu_and_help_content_with_their_labels()
    {
        static Dictionary<string, float> Heights(PageFlow flow)
        {
            var menu = flow.Open<MenuPage>(1);
            var help = flow.Open<HelpPage>(2);
            // Measures the label itself rather than its anchor, so a label left behind when its
            // anchor moves is caught.
            float LabelY(SceneObject anchor) => anchor.GetComponentInChildren<Fonts>()!.transform.position.Y;
            var y = new Dictionary<string, float>
            {
                ["menu icon"] = menu.Icon!.transform.position.Y,
                ["menu start"] = menu.PlayButton!.transform.position.Y,
                ["menu ranking"] = menu.RankButton!.transform.position.Y,
                ["menu sound"] = menu.SoundBtn!.transform.position.Y,
                ["help icon"] = help.Icon!.transform.position.Y,
                ["help title"] = LabelY(help.WinName!),
                ["help text"] = LabelY(help.HelpTxt!),
                ["help play"] = LabelY(help.Play!.gameObject),
                ["help menu"] = help.Menu!.transform.position.Y,
            };
            return y;
        }

        Dictionary<string, float> plain, cut;
        // This flow is disposed before the next one starts, since both set up the same static game
        // state.
        using (var flow = new PageFlow()) plain = Heights(flow);
        // Scaled to the plain width of 480, this screen is 750 high instead of 800, which gives
        // the clip_height of 0.25 checked below.
        using (var flow = new PageFlow(screenWidth: 640, screenHeight: 1000))
        {
            Assert.Equal(0.25f, ScreenAdaptation.clip_height, 4);
            cut = Heights(flow);
        }

        // Rises as parts of the 0.25 cut: icons and help title half, help text two thirds, help
        // buttons the whole, menu start and ranking one and a quarter, and the sound switch
        // nothing.
        var expected = new Dictionary<string, float>
        {
            ["menu icon"] = 0.125f, ["menu start"] = 0.3125f, ["menu ranking"] = 0.3125f, ["menu sound"] = 0f,
            ["help icon"] = 0.125f, ["help title"] = 0.125f, ["help text"] = 0.25f * 2 / 3, ["help play"] = 0.25f,
            ["help menu"] = 0.25f,
        };
        // Comparing the difference between the two screens keeps the test free of the pages'
        // absolute positions. The name in the message tells which item moved wrongly.
        foreach (var (name, rise) in expected) Assert.True(MathF.Abs(cut[name] - plain[name] - rise) < 1e-4f, $"{name}: rose {cut[name] - plain[name]}");
    }
}
