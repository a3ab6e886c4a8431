using System.Numerics;
using OrchardLink.Game.Dialogs;
using OrchardLink.Game.Display;
using OrchardLink.Game.Online;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Scenery.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Dialogs;

/// <summary>
/// Sort orders of the pop-up on the "win" layer: above the play windows it is opened from (orders up to 3), the
/// banners (10, 19) and the tip (20): panel 30, button plates 31, row pictures 32.
/// </summary>
internal static class PopupLayout
{
    public const string Layer = "win";
    public const int PanelOrder = 30;
    public const int PlateOrder = 31;
    public const int PictureOrder = 32;
    /// <summary>Local x of a row's pictures: rows stand 1.1 world units left of the pop-up's centre.</summary>
    public const float RowCentreX = 1.1f;

    public static PictureTemplate Picture(string name) => new(name, Layer, PictureOrder);

    /// <summary>A list of pictures by index; indexes without a picture stay empty.</summary>
    public static List<Template<SpriteRenderer>?> List(params string?[] names) =>
        names.Select(n => n == null ? null : (Template<SpriteRenderer>?)Picture(n)).ToList();

    public static SceneObject Row(string name, SceneObject? parent) => WidgetScene.NewObject(name, parent);
}

/// <summary>The message pop-up: a cream panel that fits its rows, and the templates of the five row kinds.</summary>
public sealed class PopupTemplate : WindowTemplate<Popup>
{
    public static readonly PopupTemplate Default = new();

    public PopupTemplate()
    {
        Panel = "popup_background";
        PanelOrder = PopupLayout.PanelOrder;
    }

    protected override void Build(Popup window, SceneObject root)
    {
        window.Background = root.transform.Find("Panel")?.gameObject;
        window.wintop_link = new PopupTitleRowTemplate();
        window.wintopMess_link = new wintopMessTemplate();
        window.wincenterbutton_link = new PopupButtonRowTemplate<PopupCenterButtonRow>("popup_button_center", "wincenterbutton");
        window.winButtomButton_link = new PopupButtonRowTemplate<winButtomButton>("popup_button_bottom");
        window.winImageload_link = new winImageloadTemplate();
    }
}

/// <summary>Title row: "Rate Us" (0) and "Recommended" (2).</summary>
public sealed class PopupTitleRowTemplate : Template<PopupTitleRow>
{
    public override PopupTitleRow Instantiate(SceneObject? parent)
    {
        var row = PopupLayout.Row("wintop", parent).AddComponent<PopupTitleRow>();
        row.title = PopupLayout.List("popup_title_0", null, "popup_title_2");
        return row;
    }
}

/// <summary>Message row: the invitation to rate (0) and the thanks (1).</summary>
public sealed class wintopMessTemplate : Template<wintopMess>
{
    public override wintopMess Instantiate(SceneObject? parent)
    {
        var row = PopupLayout.Row("wintopMess", parent).AddComponent<wintopMess>();
        row.message = PopupLayout.List("popup_message_0", "popup_message_1");
        return row;
    }
}

/// <summary>
/// A button row: a plate centred in the row under captions Rate (0), No Thanks (1), Close (2), View (3). The row's
/// object takes <paramref name="objectName"/>, by default its class's name.
/// </summary>
public sealed class PopupButtonRowTemplate<T>(string plate, string? objectName = null) : Template<T> where T : PopupButtonRow, new()
{
    public override T Instantiate(SceneObject? parent)
    {
        var row = PopupLayout.Row(objectName ?? typeof(T).Name, parent).AddComponent<T>();
        row.title = PopupLayout.List("popup_caption_0", "popup_caption_1", "popup_caption_2", "popup_caption_3");
        GameButton bg = ButtonTemplate.Pill(plate, "ButtonBG", PopupLayout.Layer, PopupLayout.PlateOrder)
            .Instantiate(row.gameObject);
        bg.transform.localPosition = new Vector3(PopupLayout.RowCentreX, -row.height / 200f, 0f);
        row.ButtonBG = bg;
        return row;
    }
}

/// <summary>Image row: the recommended app's icon in the middle of the row, above the panel.</summary>
public sealed class winImageloadTemplate : Template<winImageload>
{
    public override winImageload Instantiate(SceneObject? parent)
    {
        var row = PopupLayout.Row("winImageload", parent).AddComponent<winImageload>();
        row.UHttp_link = UHttpTemplate.Default;
        var images = WidgetScene.NewObject("Images", row.gameObject);
        images.transform.localPosition = new Vector3(PopupLayout.RowCentreX, -row.height / 200f, 0f);
        row.Images = images;
        return row;
    }
}

/// <summary>The promotion icon loader: an object of its own under whoever asks.</summary>
public sealed class UHttpTemplate : Template<UHttp>
{
    public static readonly UHttpTemplate Default = new();

    public override UHttp Instantiate(SceneObject? parent) =>
        WidgetScene.NewObject("UHttp", parent).AddComponent<UHttp>();
}
