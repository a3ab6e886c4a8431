using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>A title row: one title picture. The design calls it <c>wintop</c>.</summary>
public class PopupTitleRow : PopupRow
{
    public List<Template<SpriteRenderer>?> title = new();

    public PopupTitleRow() => height = 42;

    public void init(ParamTable para) => ShowPicture(title, para.GetInt("title_id"), (int)height / 3 * 4 / 200f);
}
