namespace OrchardLink.Game.Dialogs;

/// <summary>
/// One row of a message pop-up: 0 title, 1 message, 2 centre button, 3 bottom button, 4 image; any other type
/// makes no row. <see cref="title_id"/> picks the row's picture, <see cref="ButtonName"/> is what a button reports.
/// The design calls it <c>poppara</c>.
/// </summary>
public class PopupRowPara
{
    public int type;
    public int title_id;
    public string ButtonName = "";
    public string imageurl = "";

    public PopupRowPara()
    {
    }

    public PopupRowPara(int type, int title_id = 0, string ButtonName = "")
    {
        this.type = type;
        this.title_id = title_id;
        this.ButtonName = ButtonName;
    }
}
