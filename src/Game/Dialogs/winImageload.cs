using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Online;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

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

    public override void Dispose()
    {
        Popup_Root = null;
        Http?.Dispose();
        Http = null;
        base.Dispose();
    }
}
