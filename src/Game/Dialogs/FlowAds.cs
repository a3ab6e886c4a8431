using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Online;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>
/// The floating promotion icon: one object for the whole run, loaded once, shown pulsing in a corner of the
/// menu, the help page and the play windows. A press opens the promoted app's store page and retires the icon
/// for that app for good.
/// </summary>
public class FlowAds : AnimScale
{
    public Template<UHttp>? UHttp_link;
    public UHttp? Http;
    public GameButton? ImageButton;
    public SceneObject? Image;
    public bool loadAds;
    public Component? Control;
    /// <summary>Width and height the icon is fitted into, design units.</summary>
    public float IconSize = 64f;

    private bool _listening;

    public FlowAds()
    {
        ScaleBig = 0.05f;
        ScaleSmall = 0.22f;
        ToBigTime = 0.2f;
        ToSmallTime = 0.5f;
    }

    /// <summary>True while the icon is on screen.</summary>
    public bool Showing => loadAds && Image != null && Image.activeSelf;

    public override void Start()
    {
        base.Start();
        // Shown only by a call, once loaded; a call made before the first frame already settled it.
        if (!Showing) Image?.SetActive(false);
    }

    public void Init()
    {
        if (!CanShow()) return;
        if (Http != null) return;
        if (UHttp_link == null)
        {
            Log.Warn("FlowAds: no loader for the promotion icon");
            return;
        }

        Http = UHttp_link.Instantiate(gameObject);
        Http.addEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, loadCompletedHandle);
        Http.addEventListener(UHttp.EVENT_HTTP_ERROR, loadErrorHandle);
        Http.Read(GameData.flowtujian_icon + ".png", UHttp.image, true, false,
            GameData.ImageServiceHost + GameData.image_Path);
    }

    public bool CanShow()
    {
        if (GameData.flowtujian_icon == "" || GameData.flowtui_appleId == "") return false;
        if (GameData.ReadIntPrefs(GameData.flowtui_appleId + "_flowtui", 0) == 1) return false;
        return GameData.NetAvailable != 0;
    }

    /// <summary>The form pages send by name: "x" and "y" are the design position.</summary>
    public void ShowFlowAds(ParamTable Para) => ShowFlowAds(Para.GetFloat("x"), Para.GetFloat("y"));

    public void ShowFlowAds(float xx, float yy)
    {
        if (!loadAds)
        {
            if (Http == null) Init();
            return;
        }

        if (GameData.NetAvailable == 0) return;
        Image?.SetActive(true);
        SetFlashPostion(xx, yy);
        if (!_listening && ImageButton != null)
        {
            ImageButton.addEventListener(Event.EVENT_MOUSE_UP, PressFlowAdsHandle);
            _listening = true;
        }

        RunAnim(false);
    }

    public void HideFlowAds()
    {
        if (!loadAds) return;
        StopAnim();
        Image?.SetActive(false);
        if (_listening) ImageButton?.removeEventListener(Event.EVENT_MOUSE_UP, PressFlowAdsHandle);
        _listening = false;
    }

    public void loadCompletedHandle()
    {
        Texture? tex = Http?.GetTexture();
        if (Image == null || tex == null) return;
        SpriteRenderer sr = Image.GetComponent<SpriteRenderer>() ?? Image.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "FlowAd";
        sr.material.mainTexture = tex;
        // Icons come in any size: fit this one into the frame, keeping the frame (the button) at its own size.
        float side = Math.Max(1, Math.Max(tex.Width, tex.Height)) / 200f;
        float s = IconSize / 100f / side;
        Image.transform.localScale = new Vector3(s, s, 1f);
        if (ImageButton != null && ImageButton.transform.parent == Image.transform)
            ImageButton.transform.localScale = new Vector3(1f / s, 1f / s, 1f);

        base.Init(new ParamTable { ["isLoop"] = true, ["ScaleBig"] = 0.08f, ["ScaleSmall"] = 0.12f });
        loadAds = true;
    }

    public void loadErrorHandle()
    {
    }

    public void PressFlowAdsHandle()
    {
        PromoBridge.OpenStorePage(GameData.flowtui_appleId);
        HideFlowAds();
        loadAds = false;
        GameData.SaveIntPrefs(GameData.flowtui_appleId + "_flowtui", 1);
    }
}
