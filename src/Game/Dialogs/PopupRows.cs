using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Online;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>What every pop-up row shares: its height in the stack and the picture it shows by index.</summary>
public class PopupRow : Sprite
{
    /// <summary>Height of the row in the stack, design units.</summary>
    public float height;
    /// <summary>The picture made from the row's list, once initialised.</summary>
    public SpriteRenderer? Picture;

    /// <summary>Copies picture <paramref name="index"/> of <paramref name="list"/> under the row at (x + 1.1, y - dy, z).</summary>
    protected void ShowPicture(List<Template<SpriteRenderer>?> list, int index, float dy)
    {
        if (index < 0 || index >= list.Count || list[index] == null)
        {
            Log.Error(GetType().Name + ": no picture " + index);
            return;
        }

        Picture = list[index]!.Instantiate(gameObject);
        Vector3 p = transform.position;
        Picture.transform.position = new Vector3(p.X + 1.1f, p.Y - dy, p.Z);
    }

    public new void Dispose()
    {
        RemoveEnterFrame();
        gameObject.Destroy();
    }
}

/// <summary>A title row: one title picture.</summary>
public class wintop : PopupRow
{
    public List<Template<SpriteRenderer>?> title = new();

    public wintop() => height = 42;

    public void init(ParamTable para) => ShowPicture(title, para.GetInt("title_id"), (int)height / 3 * 4 / 200f);
}

/// <summary>A message row: one message picture.</summary>
public class wintopMess : PopupRow
{
    public List<Template<SpriteRenderer>?> message = new();

    public wintopMess() => height = 40;

    public void init(ParamTable para) => ShowPicture(message, para.GetInt("title_id"), (int)height / 3 * 4 / 200f);
}

/// <summary>A button row: a plate with a caption picture that reports <see cref="ButtonName"/> to its pop-up.</summary>
public class PopupButtonRow : PopupRow
{
    public List<Template<SpriteRenderer>?> title = new();
    public GameButton? ButtonBG;
    public string ButtonName = "";
    public Popup? Popup_Root;

    public void init(ParamTable para)
    {
        ButtonName = para.GetString("ButtonName", "") ?? "";
        ShowPicture(title, para.GetInt("title_id"), height / 200f);
        // The caption sinks with the plate while it is held.
        if (Picture != null && ButtonBG != null) Picture.transform.SetParent(ButtonBG.transform, true);
        ButtonBG?.addEventListener(Event.EVENT_MOUSE_UP, ButtonHandle);
    }

    public void ButtonHandle() => Popup_Root?.DoButtonHandle(ButtonName);

    public new void Dispose()
    {
        ButtonBG?.removeEventListener(Event.EVENT_MOUSE_UP, ButtonHandle);
        Popup_Root = null;
        base.Dispose();
    }
}

/// <summary>A centre button row (the choices).</summary>
public class wincenterbutton : PopupButtonRow
{
    public wincenterbutton() => height = 35;
}

/// <summary>A bottom button row (the way out).</summary>
public class winButtomButton : PopupButtonRow
{
    public winButtomButton() => height = 40;
}

/// <summary>An image row: the recommended app's icon, loaded by the row itself; blank when it cannot be loaded.</summary>
public class winImageload : PopupRow
{
    public Template<UHttp>? UHttp_link;
    public UHttp? Http;
    /// <summary>Shows the icon.</summary>
    public SceneObject? Images;
    /// <summary>Width and height the icon is fitted into, design units.</summary>
    public float IconSize = 64f;
    public Popup? Popup_Root;

    public winImageload() => height = 80;

    public void init(ParamTable para)
    {
        if (UHttp_link == null)
        {
            Log.Error("winImageload: no loader template");
            return;
        }

        Http = UHttp_link.Instantiate(gameObject);
        Http.addEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, loadCompletedHandle);
        Http.addEventListener(UHttp.EVENT_HTTP_ERROR, loadErrorHandle);
        Http.Read(GameData.tujian_icon + ".png", UHttp.image, true, false, GameData.ServerHost + GameData.image_Path);
    }

    public void loadCompletedHandle()
    {
        Texture? tex = Http?.GetTexture();
        if (Images == null || tex == null) return;
        SpriteRenderer sr = Images.GetComponent<SpriteRenderer>() ?? Images.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "winAd";
        sr.sortingOrder = 1;
        sr.material.mainTexture = tex;
        // Icons come in any size; they are shown fitted into the row's square.
        float side = Math.Max(1, Math.Max(tex.Width, tex.Height)) / 200f;
        float s = IconSize / 100f / side;
        Images.transform.localScale = new Vector3(s, s, 1f);
    }

    public void loadErrorHandle()
    {
    }

    public new void Dispose()
    {
        Popup_Root = null;
        Http?.Dispose();
        Http = null;
        base.Dispose();
    }
}
