namespace OrchardLink.Game.Dialogs;

/// <summary>A centre button row (the choices).</summary>
public class wincenterbutton : PopupButtonRow
{
    public wincenterbutton() => height = 35;
}
