using System.Numerics;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Dialogs;

/// <summary>
/// The shop: the title on the panel's band, a pile of gems, the two lines of the offer and the "Go" and "Close"
/// pills side by side. Positions are local, in world units.
/// </summary>
public sealed class ShopTemplate : WindowTemplate<Shop>
{
    public static readonly ShopTemplate Default = new();

    public const string Layer = "win";

    public ShopTemplate()
    {
        Panel = "window_shop";
        // A little wider than the picture, so the offer's long line stays inside the frame.
        PanelScale = new Vector2(1.08f, 1f);
    }

    protected override void Build(Shop window, SceneObject root)
    {
        window.Fonts_link = GameFontsTemplate.Default;
        window.WinName = PlayScene.Anchor(root, "WinName", 0f, TitleY());
        PlayScene.Picture(root, "Gems", "shop_gems", 0f, 0.62f, Layer, 1);
        window.TitleTxt = PlayScene.Anchor(root, "TitleTxt", 0f, -0.32f);
        window.ContentTxt = PlayScene.Anchor(root, "ContentTxt", 0f, -0.74f);
        window.Go = Pill(root, "button_green_small", "Go", -0.85f, -1.38f);
        window.Close = Pill(root, "button_red_small", "Close", 0.85f, -1.38f);
    }

    private static GameButton Pill(SceneObject root, string picture, string name, float x, float y) =>
        PlayScene.At(ButtonTemplate.Pill(picture, name, Layer, 1).Instantiate(root), x, y);
}

/// <summary>
/// The floating promotion icon: the icon (fitted into the frame once loaded) with the round frame over it as
/// its button, all on the "FlowAd" layer above every window.
/// </summary>
public sealed class FlowAdsTemplate : Template<FlowAds>
{
    public static readonly FlowAdsTemplate Default = new();

    public const string Layer = "FlowAd";

    public override FlowAds Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("FlowAds", parent);
        SceneObject image = WidgetScene.NewObject("Image", root);
        SpriteRenderer icon = image.AddComponent<SpriteRenderer>();
        icon.sortingLayerName = Layer;
        icon.sortingOrder = 1;
        GameButton frame = ButtonTemplate.Round("flow_frame", "ImageButton", Layer, 2).Instantiate(image);
        frame.transform.localPosition = Vector3.Zero;

        FlowAds ads = root.AddComponent<FlowAds>();
        ads.UHttp_link = UHttpTemplate.Default;
        ads.Image = image;
        ads.ImageButton = frame;
        return ads;
    }
}
