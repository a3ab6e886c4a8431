namespace OrchardLink.Game.Dialogs;

/// <summary>A centre button row (the choices). The design calls it <c>wincenterbutton</c>.</summary>
public class PopupCenterButtonRow : PopupButtonRow
{
    public PopupCenterButtonRow() => height = 35;
}
