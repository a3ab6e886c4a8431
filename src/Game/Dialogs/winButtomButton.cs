namespace OrchardLink.Game.Dialogs;

/// <summary>A bottom button row (the way out).</summary>
public class winButtomButton : PopupButtonRow
{
    public winButtomButton() => height = 40;
}
