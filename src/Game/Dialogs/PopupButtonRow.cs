using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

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

    public override void Dispose()
    {
        ButtonBG?.removeEventListener(Event.EVENT_MOUSE_UP, ButtonHandle);
        Popup_Root = null;
        base.Dispose();
    }
}
