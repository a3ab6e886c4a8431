using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.PlayPage;

/// <summary>
/// The play page on a portrait 480 x 800 screen: the clock bar with its stars along the top, the score plate and
/// the gem purse under it, the board in the middle where the board rules put its cells, and the four round
/// buttons along the bottom (pause on the left, the shop in the middle, hint and reshuffle on the right, within thumb reach).
/// On a screen that cuts the bottom of the design area the board moves up (the page's own adaptation) and the
/// top row and the buttons follow it, so nothing ends up under the edge. The same widgets stand elsewhere in a
/// window wider than tall: <see cref="MainPageWideTemplate"/> gives those places.
/// </summary>
public sealed class MainPageTemplate : Template<PageInterface>
{
    public static readonly MainPageTemplate Default = new();

    public const string Layer = "GroundLayer";

    // Design coordinates (480 x 800, y down) on a screen that shows the whole design area.
    /// <summary>The clock bar; its stars stand 30 units above it, so it stays put on every screen.</summary>
    public const float TimerY = 46f;
    public const float PlatesY = 94f;
    /// <summary>Least gap between the plates' centre and row 0 of the board.</summary>
    public const float PlatesAboveBoard = 8f;
    public const float ScorePlateX = 150f;
    public const float GemPlateX = 380f;
    /// <summary>Digits sit right of the gem drawn on the left of the gem plate, and of the score plate's star.</summary>
    public const float GemDigitsOffsetX = 16f;
    public const float ScoreDigitsOffsetX = 14f;
    // Hint and reshuffle take the right corner and the shop the middle: the shop is often hidden, and then the
    // row still reads as pause on the left and the two helpers on the right, with no hole at the end.
    public const float PauseX = 56f;
    public const float ShopX = 248f;
    public const float SearchX = 336f;
    public const float FrushX = 424f;
    /// <summary>Gap kept between the lowest board row and the buttons' top.</summary>
    public const float ButtonGap = 14f;
    public const float ButtonRadius = 32f;

    // Sort orders in the ground layer: backdrop below the tiles (2 to 4), widgets above them.
    public const int BackdropOrder = 0;
    public const int PlateOrder = 20;
    public const int DigitOrder = 22;
    public const int ButtonOrder = 20;

    public override PageInterface Instantiate(SceneObject? parent) => Create(parent);

    /// <summary>Builds the page; it arrives at the world origin (the scene controller moves it for a slide).</summary>
    public MainPage Create(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("MainPage", parent);
        MainPage page = root.AddComponent<MainPage>();
        PageLayout layout = PageLayout.ForClip(ScreenAdaptation.clip_height);

        SpriteRenderer background = Picture(root, "Background", "play_background", 240f, 400f, "Default", 0);
        Picture(root, "BoardBackdrop", "board_backdrop", layout.BoardCentreX, layout.BoardCentreY, Layer, BackdropOrder);

        GameTimer timer = GameTimerTemplate.Default.Instantiate(root);
        Place(timer.gameObject, 240f, TimerY);
        page.gameTimer = timer;

        float platesY = layout.PlatesY;
        SpriteRenderer scorePlate = Picture(root, "ScorePlate", "plate_score", ScorePlateX, platesY, Layer, PlateOrder);
        GameScoreScript score = ScoreCounterTemplate.Britannic(6, "center", 0.8f, CounterEffect.Counting, Layer, DigitOrder)
            .Instantiate(root);
        Place(score.gameObject, ScorePlateX + ScoreDigitsOffsetX, platesY);
        page.ScoreNum = score;

        SpriteRenderer gemPlate = Picture(root, "GemPlate", "plate_gem", GemPlateX, platesY, Layer, PlateOrder);
        GameScoreScript gems = ScoreCounterTemplate.Yahoo(4, "center", 1f, CounterEffect.Pulsing, Layer, DigitOrder)
            .Instantiate(root);
        Place(gems.gameObject, GemPlateX + GemDigitsOffsetX, platesY);
        page.Gem_num = gems;

        page.PausedButtom = Button(root, "button_pause", "PausedButtom", PauseX, layout.ButtonsY);
        page.SearchButtom = Button(root, "button_hint", "SearchButtom", SearchX, layout.ButtonsY);
        page.FrushButtom = Button(root, "button_reshuffle", "FrushButtom", FrushX, layout.ButtonsY);
        page.ShopButtom = Button(root, "button_shop", "ShopButtom", ShopX, layout.ButtonsY);

        page.Fruit_link = FruitTemplate.Default;
        page.EmptySprite_link = TileAreaTemplate.Default;
        page.PopScore_Link = PopScoreTemplate.Default;
        page.TextTip_link = new TextTipTemplate();
        page.NoMoreLink_link = new NoMoreLinkTemplate();
        page.newRecord_link = new newRecordWinTemplate();
        page.PausedWin_link = new PausedWinTemplate();
        page.GameOverWin_link = new GameOverWinTemplate();
        page.LevelCompleteWin_link = new LevelCompleteWinTemplate();
        page.Shop_link = Dialogs.ShopTemplate.Default;
        MainPageWideTemplate.Attach(page, background.gameObject, scorePlate.gameObject, gemPlate.gameObject,
            (name, x, y) => Picture(root, "WideBackground", name, x, y, "Default", 0).gameObject);
        return Dialogs.DialogLinks.Attach(page);
    }

    /// <summary>Design positions that depend on how much of the design height the screen cuts off.</summary>
    public readonly record struct PageLayout(float BoardCentreX, float BoardCentreY, float PlatesY, float ButtonsY)
    {
        public static PageLayout ForClip(float clipHeight)
        {
            int offy = MainPage.BoardOffsetY(clipHeight);
            // Rows and columns 1 to 10 hold tiles; the ring around them stays empty.
            float centreX = Maps.offx + 5.5f * Maps.dw;
            float centreY = offy + 5.5f * Maps.dh;
            float boardBottom = offy + 10.5f * Maps.dh;
            float visibleBottom = 800f - 200f * clipHeight;
            float buttonsY = MathF.Max(boardBottom + ButtonGap + ButtonRadius,
                MathF.Min((boardBottom + Maps.dh + visibleBottom) / 2f, visibleBottom - ButtonRadius - 6f));
            float platesY = MathF.Min(MainPageTemplate.PlatesY, offy - PlatesAboveBoard);
            return new PageLayout(centreX, centreY, platesY, buttonsY);
        }
    }

    private static SpriteRenderer Picture(SceneObject parent, string name, string picture, float x, float y,
        string layer, int order)
    {
        SceneObject obj = WidgetScene.NewObject(name, parent);
        Place(obj, x, y);
        SpriteRenderer sr = WidgetScene.AddPicture(obj, picture);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    private static GameButton Button(SceneObject parent, string picture, string name, float x, float y)
    {
        GameButton button = ButtonTemplate.Round(picture, name, Layer, ButtonOrder).Instantiate(parent);
        Place(button.gameObject, x, y);
        return button;
    }

    /// <summary>Puts an object at a design point, relative to the page (which is built at the world origin).</summary>
    private static void Place(SceneObject obj, float x, float y) =>
        obj.transform.localPosition = new Vector3(CoordinateSystem.FlashXToWorldX(x) / 100f,
            CoordinateSystem.FlashYToWorldY(y) / 100f, 0f);
}

/// <summary>The tile area: an empty display object every tile view is put under.</summary>
public sealed class TileAreaTemplate : Template<Sprite>
{
    public static readonly TileAreaTemplate Default = new();

    public override Sprite Instantiate(SceneObject? parent) =>
        WidgetScene.NewObject("mArea", parent).AddComponent<Sprite>();
}
