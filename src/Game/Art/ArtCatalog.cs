namespace OrchardLink.Game.Art;

/// <summary>What a picture is for; also the section it appears in on the review sheet.</summary>
public enum ArtGroup { Fruit, Tile, Glyph, Digit, Play, Window, Page, Popup, Shop, Icon }

/// <summary>
/// One picture file. <see cref="Width"/> and <see cref="Height"/> are in pixels; pictures are drawn at
/// <see cref="ArtCatalog.PixelsPerUnit"/> pixels per design unit, so a 94 x 94 px tile is 47 x 47 design units.
/// <see cref="OnDark"/> is true for pictures seen over dark or coloured ground (scenery, buttons, the modal dimming)
/// and false for those seen on cream panels and light tiles; the review sheet shows every picture on both.
/// A <see cref="Blank"/> picture is meant to be fully transparent (the space glyph).
/// </summary>
public sealed record PictureEntry(string Name, int Width, int Height, ArtGroup Group, string File, bool OnDark, bool Blank, string Use)
{
    public float DesignWidth => Width / (float)ArtCatalog.PixelsPerUnit;
    public float DesignHeight => Height / (float)ArtCatalog.PixelsPerUnit;
}

/// <summary>One audio clip: 16-bit mono PCM WAV. <see cref="SoundId"/> is the effect id it is played under (0 for the music).</summary>
public sealed record SoundEntry(string Name, string File, int SampleRate, double MinSeconds, double MaxSeconds, bool Loops, int SoundId, string ClipField);

/// <summary>
/// Every picture and clip the game shows or plays, by the stable name the rest of the code uses.
/// Files live under the repository's <c>assets/</c> folder (pictures in <c>pictures/NAME.png</c>, clips in
/// <c>sounds/NAME.wav</c>, the window icons at the top) and are written by <c>tools/ArtBake</c>.
///
/// Naming:
/// <list type="bullet">
/// <item><c>fruit_01</c> .. <c>fruit_25</c>: the fruit of tile kind 1..25 (<see cref="FruitKinds"/> says which fruit).</item>
/// <item><c>font1_00</c> .. <c>font1_44</c>, <c>font2_00</c> .. <c>font2_44</c>: one picture per glyph, in the order of
/// <see cref="CharacterSet"/>; index 40 is the blank (the marks after it came later and keep the older indices). Every glyph of a set has the same cell size with the glyph
/// centred in it, so a glyph placed at the centre of its advance lines up; advances are <see cref="Font1Widths"/> and
/// <see cref="Font2Widths"/> in design units.
/// Glyphs are centred vertically on the cap height, so a glyph centred in its row band sits on a common baseline.</item>
/// <item><c>britannic_0</c> .. <c>britannic_9</c> (large golden score digits), <c>yahoo_0</c> .. <c>yahoo_9</c> (small white digits),
/// each centred in its cell; outlined digits are about 27 units (Britannic) and 15 units (Yahoo) wide at scale 1, so a counter's
/// <c>numWidth</c> of about 0.26 and 0.14 world units sets them snugly.</item>
/// <item>Button pictures are plates without captions: captions are laid over them with font1, as the windows and pages do.
/// The pop-up's titles, messages and captions are pictures (<c>popup_title_N</c>, <c>popup_message_N</c>, <c>popup_caption_N</c>) by index.</item>
/// <item><c>timebar_fill</c> is the bar at full length (469 design units); it scales from its left end, so a scene
/// object showing it puts the picture's left edge at the bar object's origin. It fits the trough of <c>timebar_frame</c>
/// with its left edge 8 units in from the frame's left edge, centred vertically.</item>
/// <item><c>tip_left</c>, <c>tip_center</c>, <c>tip_right</c> are one bar cut in three; every column of the middle is the
/// same, so it stretches to any width.</item>
/// </list>
/// </summary>
public static class ArtCatalog
{
    public const int PixelsPerUnit = 2;
    public const string PictureFolder = "pictures";
    public const string SoundFolder = "sounds";

    /// <summary>The glyph order of both glyph sets; the position of a character is its glyph index.</summary>
    public const string CharacterSet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789,.!? '/-_";
    public const int GlyphCount = 45;
    public const int BlankIndex = 40;

    /// <summary>The fruit of each tile kind; index 0 is kind 1.</summary>
    public static readonly string[] FruitKinds =
    {
        "apple", "orange", "banana", "grapes", "watermelon", "strawberry", "pear", "cherries", "pineapple", "lemon",
        "plum", "peach", "kiwi", "blueberries", "mango", "coconut", "star fruit", "avocado", "dragon fruit", "pomegranate",
        "raspberry", "blackberry", "fig", "papaya", "lime",
    };

    /// <summary>Advance widths of font1 (button captions), design units at scale 1, in <see cref="CharacterSet"/> order.</summary>
    public static readonly float[] Font1Widths =
    {
        18, 19, 19, 20, 18, 18, 22, 22, 14, 16, 18, 17, 24, 20, 20, 18, 21, 18, 18, 17, 20, 18, 25, 22, 18, 18,
        18, 14, 16, 16, 16, 17, 17, 16, 17, 17, 9, 9, 11, 16, 10, 10, 15, 14, 17,
    };

    /// <summary>Advance widths of font2 (titles and labels), design units at scale 1, in <see cref="CharacterSet"/> order.</summary>
    public static readonly float[] Font2Widths =
    {
        24, 26, 26, 27, 26, 26, 30, 30, 19, 22, 24, 23, 33, 28, 28, 24, 30, 26, 24, 24, 28, 24, 34, 30, 26, 25,
        25, 19, 22, 22, 22, 24, 24, 21, 23, 24, 12, 12, 14, 22, 10, 12, 20, 20, 23,
    };

    public static string FruitName(int kind) => $"fruit_{kind:00}";
    public static string GlyphName(string fontName, int index) => $"{fontName}_{index:00}";
    public static string DigitName(string style, int digit) => $"{style.ToLowerInvariant()}_{digit}";

    /// <summary>Advance widths of a glyph set by its name ("font1" or "font2"); null for any other name.</summary>
    public static float[]? GlyphWidths(string fontName) => fontName switch
    {
        "font1" => Font1Widths,
        "font2" => Font2Widths,
        _ => null,
    };

    public static readonly IReadOnlyList<PictureEntry> Pictures = BuildPictures();
    public static readonly IReadOnlyList<SoundEntry> Sounds = BuildSounds();

    private static readonly Dictionary<string, PictureEntry> PictureByName = Pictures.ToDictionary(p => p.Name);
    private static readonly Dictionary<string, SoundEntry> SoundByName = Sounds.ToDictionary(s => s.Name);

    public static PictureEntry? Picture(string name) => PictureByName.GetValueOrDefault(name);
    public static SoundEntry? Sound(string name) => SoundByName.GetValueOrDefault(name);

    /// <summary>The clip played under an effect id (1..12), or null.</summary>
    public static SoundEntry? SoundForId(int soundId) => soundId <= 0 ? null : Sounds.FirstOrDefault(s => s.SoundId == soundId);

    /// <summary>The id of the effect whose clip field is <paramref name="clipField"/> (a field of the effect player).</summary>
    public static int SoundIdOf(string clipField) =>
        Sounds.FirstOrDefault(s => s.ClipField == clipField && s.SoundId > 0)?.SoundId
        ?? throw new ArgumentException("no sound in the catalogue for " + clipField, nameof(clipField));

    /// <summary>
    /// The assets folder: <paramref name="start"/> itself or the nearest folder above it that holds
    /// <c>assets/pictures</c> (an installed copy beside the executable, or the repository when run from source).
    /// Null when there is none.
    /// </summary>
    public static string? FindAssetsFolder(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, PictureFolder))) return candidate;
        }
        return null;
    }

    /// <summary>Full path of a catalogued file under an assets folder.</summary>
    public static string PathOf(string assetsFolder, PictureEntry picture) => Path.Combine(assetsFolder, picture.File);
    public static string PathOf(string assetsFolder, SoundEntry sound) => Path.Combine(assetsFolder, sound.File);

    /// <summary>Glyph cell sizes in design units (every glyph of a set shares its cell).</summary>
    public const int Font1CellWidth = 32, Font1CellHeight = 30;
    public const int Font2CellWidth = 44, Font2CellHeight = 42;

    private static IReadOnlyList<PictureEntry> BuildPictures()
    {
        var list = new List<PictureEntry>();
        // Sizes below are given in design units and stored in pixels.
        void Add(ArtGroup group, string name, int w, int h, bool onDark, string use, string? file = null, bool blank = false, bool inPixels = false)
        {
            int k = inPixels ? 1 : PixelsPerUnit;
            list.Add(new PictureEntry(name, w * k, h * k, group, file ?? $"{PictureFolder}/{name}.png", onDark, blank, use));
        }

        for (int kind = 1; kind <= 25; kind++)
            Add(ArtGroup.Fruit, FruitName(kind), 47, 47, false, $"tile kind {kind}: {FruitKinds[kind - 1]}");
        Add(ArtGroup.Tile, "tile_face", 47, 47, true, "cream tile behind every fruit");
        Add(ArtGroup.Tile, "tile_select", 50, 50, true, "glowing gold frame of a selected or hinted tile, centred on the tile");

        for (int i = 0; i < GlyphCount; i++)
            Add(ArtGroup.Glyph, GlyphName("font1", i), Font1CellWidth, Font1CellHeight, true, $"font1 glyph '{CharacterSet[i]}'", blank: i == BlankIndex);
        for (int i = 0; i < GlyphCount; i++)
            Add(ArtGroup.Glyph, GlyphName("font2", i), Font2CellWidth, Font2CellHeight, false, $"font2 glyph '{CharacterSet[i]}'", blank: i == BlankIndex);
        for (int d = 0; d <= 9; d++)
            Add(ArtGroup.Digit, DigitName("Britannic", d), 30, 40, false, $"large golden digit {d} (scores)");
        for (int d = 0; d <= 9; d++)
            Add(ArtGroup.Digit, DigitName("Yahoo", d), 16, 22, true, $"small white digit {d} (level numbers, map scores)");

        Add(ArtGroup.Play, "play_background", 480, 800, false, "play page background");
        Add(ArtGroup.Play, "play_background_wide", 1280, 540, false, "play page background in a wide window (21:9; covers narrower ones)");
        Add(ArtGroup.Play, "board_backdrop", 480, 480, false, "panel behind the 10 x 10 inner cells of the board (470 units plus a rim)");
        Add(ArtGroup.Play, "button_pause", 64, 64, false, "round pause button");
        Add(ArtGroup.Play, "button_hint", 64, 64, false, "round hint button (magnifier)");
        Add(ArtGroup.Play, "button_reshuffle", 64, 64, false, "round reshuffle button (circling arrows)");
        Add(ArtGroup.Play, "button_shop", 64, 64, false, "round shop button (gem)");
        Add(ArtGroup.Play, "plate_gem", 130, 46, false, "gem counter plate, gem on its left; digits sit right of centre");
        Add(ArtGroup.Play, "plate_score", 190, 54, false, "score counter plate");
        Add(ArtGroup.Play, "timebar_frame", 485, 30, false, "frame and trough of the time bar; the fill sits 8 units in from its left edge");
        Add(ArtGroup.Play, "timebar_fill", 469, 18, false, "the time bar at full length; scales from its left end");
        Add(ArtGroup.Play, "time_flame", 26, 34, false, "flame at the bar's right end");
        Add(ArtGroup.Play, "star_lit", 36, 36, false, "lit star beside the time bar");
        Add(ArtGroup.Play, "star_dim", 36, 36, false, "dim star beside the time bar");
        Add(ArtGroup.Play, "popscore_plate", 80, 40, false, "soft glow behind a score pop-up's digits");
        Add(ArtGroup.Shop, "gem_icon", 32, 30, false, "a gem, for counters and texts");

        Add(ArtGroup.Window, "window_pause", 420, 500, true, "pause window panel (title band on top)");
        Add(ArtGroup.Window, "window_complete", 420, 560, true, "level complete window panel");
        Add(ArtGroup.Window, "window_gameover", 420, 480, true, "game over window panel");
        Add(ArtGroup.Window, "window_shop", 400, 380, true, "shop window panel");
        Add(ArtGroup.Window, "banner_record", 420, 120, true, "new record banner (text by font2)");
        Add(ArtGroup.Window, "banner_nomore", 420, 100, true, "no-more-links banner (text by font2)");
        Add(ArtGroup.Window, "star_slot", 76, 76, false, "empty star slot of the level complete window");
        Add(ArtGroup.Window, "star_flash", 76, 76, false, "earned star with its glow, scaled in from 5x");
        Add(ArtGroup.Window, "button_green", 190, 58, false, "green pill: going on (Resume, Next, Play Again, Play)");
        Add(ArtGroup.Window, "button_orange", 190, 58, false, "orange pill: neutral (Menu, Rank, Ranking, FeedBack)");
        Add(ArtGroup.Window, "button_red", 190, 58, false, "red pill: closing");
        Add(ArtGroup.Window, "button_green_small", 130, 52, false, "small green pill (shop Go)");
        Add(ArtGroup.Window, "button_red_small", 130, 52, false, "small red pill (shop Close)");
        Add(ArtGroup.Window, "switch_sound", 60, 60, false, "sound switch");
        Add(ArtGroup.Window, "switch_music", 60, 60, false, "music switch");
        Add(ArtGroup.Window, "switch_off", 60, 60, false, "cross over a switch that is off");
        Add(ArtGroup.Window, "button_feedback", 60, 60, false, "feedback button (envelope)");
        Add(ArtGroup.Window, "button_social", 60, 60, false, "social page button (thumbs up)");
        Add(ArtGroup.Window, "tip_left", 25, 44, true, "text tip left cap");
        Add(ArtGroup.Window, "tip_center", 10, 44, true, "text tip middle, stretched to the text width");
        Add(ArtGroup.Window, "tip_right", 25, 44, true, "text tip right cap");
        // Small: a smooth dimming stretched over the whole backdrop, so a large picture would only cost its decoding
        // (tens of milliseconds in the frame that first opens a window) for no detail anyone sees.
        Add(ArtGroup.Window, "modal_backdrop", 60, 100, false, "dimming behind modal windows");

        Add(ArtGroup.Page, "menu_background", 480, 800, false, "menu page background");
        Add(ArtGroup.Page, "menu_logo", 400, 170, false, "game logo \"Orchard Link\"");
        Add(ArtGroup.Page, "menu_icon", 150, 150, false, "game icon on the menu and help pages");
        Add(ArtGroup.Page, "menu_start", 260, 84, false, "big green menu button (Start)");
        Add(ArtGroup.Page, "menu_help", 260, 84, false, "big orange menu button (Help)");
        Add(ArtGroup.Page, "menu_rank", 260, 84, false, "big orange menu button (Ranking)");
        Add(ArtGroup.Page, "help_background", 480, 800, false, "help page background");
        Add(ArtGroup.Page, "help_panel", 440, 290, true, "pictures explaining the rules, shown below the rules text");
        Add(ArtGroup.Page, "map_background", 480, 800, false, "level map page background");
        Add(ArtGroup.Page, "thumb_lit", 64, 64, false, "thumbnail frame of an unlocked level");
        Add(ArtGroup.Page, "thumb_dark", 64, 64, false, "thumbnail frame of a locked level");
        Add(ArtGroup.Page, "star_small_empty", 18, 18, false, "thumbnail star, not earned");
        Add(ArtGroup.Page, "star_small_earned", 18, 18, false, "thumbnail star, earned");
        Add(ArtGroup.Page, "score_backdrop", 58, 18, false, "backdrop of a thumbnail's best score");
        Add(ArtGroup.Page, "thumb_lock", 30, 34, false, "lock on a locked thumbnail");
        Add(ArtGroup.Page, "road_dot_lit", 14, 14, false, "road dot up to the highest unlocked level");
        Add(ArtGroup.Page, "road_dot_dark", 14, 14, false, "road dot beyond it");
        Add(ArtGroup.Page, "you_marker", 52, 60, false, "You marker standing on the current level");
        Add(ArtGroup.Page, "you_light", 120, 120, false, "rotating light behind the You marker");
        Add(ArtGroup.Page, "page_padlock", 90, 100, false, "padlock over a locked map page");
        Add(ArtGroup.Page, "flip_prev", 64, 64, false, "previous map page");
        Add(ArtGroup.Page, "flip_next", 64, 64, false, "next map page");
        Add(ArtGroup.Page, "button_menu", 64, 64, false, "back to the menu (house)");
        Add(ArtGroup.Page, "bottom_bar", 480, 90, false, "bar along the bottom edge that follows the camera");

        Add(ArtGroup.Popup, "popup_background", 260, 250, true, "message pop-up background (rows 220 units wide)");
        Add(ArtGroup.Popup, "popup_title_0", 210, 40, false, "pop-up title 0: Rate Us");
        Add(ArtGroup.Popup, "popup_title_2", 210, 40, false, "pop-up title 2: Recommended");
        Add(ArtGroup.Popup, "popup_message_0", 220, 38, false, "pop-up message 0: invitation to rate");
        Add(ArtGroup.Popup, "popup_message_1", 220, 38, false, "pop-up message 1: thank you");
        Add(ArtGroup.Popup, "popup_caption_0", 140, 28, false, "centre button caption 0: Rate");
        Add(ArtGroup.Popup, "popup_caption_1", 140, 28, false, "centre button caption 1: No Thanks");
        Add(ArtGroup.Popup, "popup_caption_3", 140, 28, false, "centre button caption 3: View");
        Add(ArtGroup.Popup, "popup_caption_2", 140, 28, false, "bottom button caption 2: Close");
        Add(ArtGroup.Popup, "popup_button_center", 170, 34, false, "centre button plate (green)");
        Add(ArtGroup.Popup, "popup_button_bottom", 130, 38, false, "bottom button plate (red)");

        Add(ArtGroup.Shop, "shop_gems", 150, 100, false, "shop window illustration: a pile of gems");
        Add(ArtGroup.Shop, "flow_frame", 80, 80, false, "frame around the floating promotion icon (64 x 64 units inside)");

        Add(ArtGroup.Icon, "icon", 256, 256, false, "desktop window icon", file: "icon.png", inPixels: true);
        Add(ArtGroup.Icon, "icon_64", 64, 64, false, "desktop window icon, small", file: "icon_64.png", inPixels: true);
        return list;
    }

    private static IReadOnlyList<SoundEntry> BuildSounds()
    {
        SoundEntry Fx(string name, double min, double max, int id, string field) =>
            new(name, $"{SoundFolder}/{name}.wav", 44100, min, max, false, id, field);
        return new[]
        {
            Fx("sfx_button", 0.05, 0.3, 1, "ButtonClip"),
            Fx("sfx_newhigh", 1.0, 3.0, 2, "newhighsClip"),
            Fx("sfx_gameover", 1.0, 3.0, 3, "GameOverClip"),
            Fx("sfx_levelclear", 1.0, 3.0, 4, "LevelCearClip"),
            Fx("sfx_star1", 0.2, 1.0, 5, "StarsClip[0]"),
            Fx("sfx_star2", 0.2, 1.0, 6, "StarsClip[1]"),
            Fx("sfx_star3", 0.2, 1.0, 7, "StarsClip[2]"),
            Fx("sfx_press", 0.05, 0.4, 8, "PressFruitClip"),
            Fx("sfx_deselect", 0.05, 0.4, 9, "SCancelClip"),
            Fx("sfx_link", 0.15, 0.9, 10, "LinkUpClip"),
            Fx("sfx_hint", 0.2, 1.0, 11, "HintClip"),
            Fx("sfx_reshuffle", 0.3, 1.0, 12, "FrushClip"),
            new("music_main", $"{SoundFolder}/music_main.wav", 22050, 30.0, 60.0, true, 0, "music"),
        };
    }
}
