/*
 * Hands its templates to ShowPicture, with "title_id" naming the picture.
 */
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>A message row: one message picture.</summary>
public class wintopMess : PopupRow
{
    public List<Template<SpriteRenderer>?> message = new();

    public wintopMess() => height = 40;

    /// <summary>
    /// Integer division comes first: 40 / 3 = 13, times 4 is 52, giving 0.26.
    /// </summary>
    public void init(ParamTable para) => ShowPicture(message, para.GetInt("title_id"), (int)height / 3 * 4 / 200f);
}
