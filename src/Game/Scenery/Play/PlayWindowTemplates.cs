using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Play;

/// <summary>Sort orders on the "win" layer shared by the play windows: panel 0, buttons 1, labels 2 (set by the windows), stars 3.</summary>
internal static class PlayWindowLayout
{
    public const string Layer = "win";
    public const int ButtonOrder = 1;
    public const int CrossOrder = 3;
    public const int StarOrder = 3;

    public static GameButton Pill(SceneObject root, string picture, string name, float x, float y, float scale = 1f)
    {
        ButtonTemplate pill = ButtonTemplate.Pill(picture, name, Layer, ButtonOrder);
        if (scale != 1f)
        {
            pill = new ButtonTemplate
            {
                Picture = pill.Picture, Name = pill.Name, Shape = pill.Shape, Anim_type = pill.Anim_type,
                SortLayer = pill.SortLayer, SortOrder = pill.SortOrder, Scale = scale,
            };
        }

        return PlayScene.At(pill.Instantiate(root), x, y);
    }

    public static GameButton Round(SceneObject root, string picture, string name, float x, float y) =>
        PlayScene.At(ButtonTemplate.Round(picture, name, Layer, ButtonOrder).Instantiate(root), x, y);

    /// <summary>Golden digits reading rightwards from their anchor.</summary>
    public static GameScoreScript Counter(SceneObject root, string name, float x, float y)
    {
        GameScoreScript counter = ScoreCounterTemplate.Britannic(7, "left", 0.6f, sortName: Layer, sortId: 2)
            .Instantiate(root);
        counter.gameObject.name = name;
        return PlayScene.At(counter, x, y);
    }
}

/// <summary>The pause window: title, three pills, the invitation text and a row of four small buttons.</summary>
public sealed class PausedWinTemplate : WindowTemplate<PausedWin>
{
    public static readonly PausedWinTemplate Default = new();

    public PausedWinTemplate()
    {
        Panel = "window_pause";
        // A little wider than the picture, so the two rows of the invitation text stay inside the frame.
        PanelScale = new System.Numerics.Vector2(1.1f, 1f);
    }

    protected override void Build(PausedWin window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.WinName = PlayScene.Anchor(root, "WinName", 0f, TitleY());
        window.Resume = PlayWindowLayout.Pill(root, "button_green", "Resume", 0f, 1.0f);
        window.Menu = PlayWindowLayout.Pill(root, "button_orange", "Menu", 0f, 0.3f);
        window.Rank = PlayWindowLayout.Pill(root, "button_orange", "Rank", 0f, -0.4f);
        // Halfway between the "Rank" pill and the row of switches, so both rows of the text have room above and below.
        window.ContentTxt = PlayScene.Anchor(root, "ContentTxt", 0f, -0.95f);

        // The switches in the middle, so the row stays centred when the feedback and social buttons are off.
        const float row = -1.95f;
        window.FeedBackBtn = PlayWindowLayout.Round(root, "button_feedback", "FeedBackBtn", -1.35f, row);
        window.SoundBtn = PlayWindowLayout.Round(root, "switch_sound", "SoundBtn", -0.45f, row);
        window.MusicBtn = PlayWindowLayout.Round(root, "switch_music", "MusicBtn", 0.45f, row);
        window.FaceBookBtn = PlayWindowLayout.Round(root, "button_social", "FaceBookBtn", 1.35f, row);
        window.SoundX = Cross(window.SoundBtn.gameObject);
        window.MusicX = Cross(window.MusicBtn.gameObject);
    }

    private static SceneObject Cross(SceneObject button)
    {
        SceneObject cross = PlayScene.Picture(button, "X", "switch_off", 0f, 0f, PlayWindowLayout.Layer,
            PlayWindowLayout.CrossOrder).gameObject;
        cross.SetActive(false);
        return cross;
    }
}

/// <summary>The level complete window: title, three star slots, four labelled numbers, "Next" and "Rank".</summary>
public sealed class LevelCompleteWinTemplate : WindowTemplate<LevelCompleteWin>
{
    public static readonly LevelCompleteWinTemplate Default = new();

    /// <summary>Local x where the labels end and the numbers begin.</summary>
    /// <remarks>Right of the middle: the longest label ("Game HighScore") is wider than a five-digit number.</remarks>
    public const float LabelEnd = 0.8f, NumberStart = 0.98f;

    public LevelCompleteWinTemplate() => Panel = "window_complete";

    protected override void Build(LevelCompleteWin window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.LightStar_link = new PictureTemplate("star_flash", PlayWindowLayout.Layer, PlayWindowLayout.StarOrder);
        window.WinName = PlayScene.Anchor(root, "WinName", 0f, TitleY());

        const float starY = 1.4f;
        window.star1 = Slot(root, "star1", -1.0f, starY);
        window.star2 = Slot(root, "star2", 0f, starY + 0.15f);
        window.star3 = Slot(root, "star3", 1.0f, starY);

        float[] rows = [0.45f, -0.05f, -0.55f, -1.05f];
        window.BounsTxt = PlayScene.Anchor(root, "BounsTxt", LabelEnd, rows[0]);
        window.BounsNum = PlayWindowLayout.Counter(root, "BounsNum", NumberStart, rows[0]);
        window.LScoreTxt = PlayScene.Anchor(root, "LScoreTxt", LabelEnd, rows[1]);
        window.LScoreNum = PlayWindowLayout.Counter(root, "LScoreNum", NumberStart, rows[1]);
        window.LScoreHighTxt = PlayScene.Anchor(root, "LScoreHighTxt", LabelEnd, rows[2]);
        window.LScoreHighNum = PlayWindowLayout.Counter(root, "LScoreHighNum", NumberStart, rows[2]);
        window.GameHighScoreTxt = PlayScene.Anchor(root, "GameHighScoreTxt", LabelEnd, rows[3]);
        window.GameHighScoreNum = PlayWindowLayout.Counter(root, "GameHighScoreNum", NumberStart, rows[3]);

        window.NextLevel = PlayWindowLayout.Pill(root, "button_green", "NextLevel", -0.98f, -1.95f, 0.9f);
        window.Rank = PlayWindowLayout.Pill(root, "button_orange", "Rank", 0.98f, -1.95f, 0.9f);
    }

    private static SceneObject Slot(SceneObject root, string name, float x, float y)
    {
        SceneObject slot = PlayScene.Anchor(root, name, x, y);
        PlayScene.Picture(slot, "Empty", "star_slot", 0f, 0f, PlayWindowLayout.Layer, PlayWindowLayout.ButtonOrder);
        return slot;
    }
}

/// <summary>The game over window: title, the high score, and three pills one above the other.</summary>
public sealed class GameOverWinTemplate : WindowTemplate<GameOverWin>
{
    public static readonly GameOverWinTemplate Default = new();

    public GameOverWinTemplate() => Panel = "window_gameover";

    protected override void Build(GameOverWin window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.WinName = PlayScene.Anchor(root, "WinName", 0f, TitleY());
        window.HighScoreTxt = PlayScene.Anchor(root, "HighScoreTxt", 0.35f, 1.05f);
        window.HighScoreNum = PlayWindowLayout.Counter(root, "HighScoreNum", 0.55f, 1.05f);
        window.Again = PlayWindowLayout.Pill(root, "button_green", "Again", 0f, 0.1f);
        window.Rank = PlayWindowLayout.Pill(root, "button_orange", "Rank", 0f, -0.6f);
        window.FeedBack = PlayWindowLayout.Pill(root, "button_orange", "FeedBack", 0f, -1.3f);
    }
}

/// <summary>The new record banner: no backdrop, the text on the banner's middle.</summary>
public sealed class newRecordWinTemplate : WindowTemplate<newRecordWin>
{
    public static readonly newRecordWinTemplate Default = new();

    public newRecordWinTemplate()
    {
        Modal = false;
        Panel = "banner_record";
        PanelOrder = 10;
    }

    protected override void Build(newRecordWin window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.recordTxt = PlayScene.Anchor(root, "recordTxt", 0f, 0f);
    }
}

/// <summary>The "No More Link" banner: no backdrop (presses are ignored while the board is rearranged).</summary>
public sealed class NoMoreLinkTemplate : WindowTemplate<NoMoreLink>
{
    public static readonly NoMoreLinkTemplate Default = new();

    public NoMoreLinkTemplate()
    {
        Modal = false;
        Panel = "banner_nomore";
        PanelOrder = 19;
    }

    protected override void Build(NoMoreLink window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.NoMoreTxt = PlayScene.Anchor(root, "NoMoreTxt", 0f, 0f);
    }
}

/// <summary>The text tip: a left cap, a middle stretched to the text and a right cap, no backdrop and no panel.</summary>
public sealed class TextTipTemplate : WindowTemplate<TextTip>
{
    public static readonly TextTipTemplate Default = new();

    public const int PieceOrder = 20;

    public TextTipTemplate()
    {
        Modal = false;
        Panel = "";
    }

    protected override void Build(TextTip window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.hideTime = IntervalTimerTemplate.Default;
        window.leftObj = PlayScene.Picture(root, "Left", "tip_left", 0f, 0f, PlayWindowLayout.Layer, PieceOrder).gameObject;
        window.centerObj = PlayScene.Picture(root, "Center", "tip_center", 0f, 0f, PlayWindowLayout.Layer, PieceOrder).gameObject;
        window.rightObj = PlayScene.Picture(root, "Right", "tip_right", 0f, 0f, PlayWindowLayout.Layer, PieceOrder).gameObject;
        window.Text = PlayScene.Anchor(root, "Text", 0f, 0f);
    }
}
