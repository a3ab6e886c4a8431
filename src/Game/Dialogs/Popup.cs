using System.Numerics;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>
/// A pop-up window stacked at run time from title, message, button and image rows and centred on its page.
/// A button row hides it with the button's name; once hidden it hands the name to its page's
/// "PopUpCloseHandle", which disposes it and acts on the name.
/// </summary>
public class Popup : WindowsBase
{
    public Template<PopupTitleRow>? wintop_link;
    public Template<wintopMess>? wintopMess_link;
    public Template<PopupCenterButtonRow>? wincenterbutton_link;
    public Template<winButtomButton>? winButtomButton_link;
    public Template<winImageload>? winImageload_link;
    /// <summary>Running height of the stack, design units.</summary>
    public float init_y;
    public List<PopupRow> ObjAry = new();
    public int window_width = 220;
    public int window_height;
    public float init_x;
    /// <summary>The panel behind the rows, fitted to the stack's height; none in a pop-up without one.</summary>
    public SceneObject? Background;
    /// <summary>Design units of panel above and below the stack.</summary>
    public float BackgroundMargin = 24f;

    private bool _closing;

    public Popup()
    {
        InAnimType = 1;
        OutAnimType = 1;
        HideType = 1;
        easeEffect = 1;
        InTimes = 0.4f;
        OutTimes = 0.4f;
        OutDelays = 0.1f;
    }

    public void init(List<PopupRowPara> popAry)
    {
        ObjAry = new List<PopupRow>();
        Vector3 origin = transform.parent?.position ?? Vector3.Zero;
        foreach (PopupRowPara para in popAry)
        {
            PopupRow? row = para.type switch
            {
                0 => wintop_link?.Instantiate(gameObject),
                1 => wintopMess_link?.Instantiate(gameObject),
                2 => wincenterbutton_link?.Instantiate(gameObject),
                3 => winButtomButton_link?.Instantiate(gameObject),
                4 => winImageload_link?.Instantiate(gameObject),
                _ => null,
            };
            if (row == null)
            {
                if (para.type is >= 0 and <= 4) Log.Error("Popup: no template for row type " + para.type);
                continue;
            }

            row.transform.position = new Vector3(origin.X, origin.Y - init_y / 100f, origin.Z);
            init_y += row.height;
            var table = new ParamTable { ["title_id"] = para.title_id };
            switch (row)
            {
                case PopupTitleRow top:
                    top.init(table);
                    break;
                case wintopMess mess:
                    table["ButtonName"] = para.ButtonName;
                    mess.init(table);
                    break;
                case PopupButtonRow button:
                    table["ButtonName"] = para.ButtonName;
                    button.Popup_Root = this;
                    button.init(table);
                    break;
                case winImageload image:
                    image.Popup_Root = this;
                    image.init(new ParamTable());
                    break;
            }

            ObjAry.Add(row);
        }

        float up = MathF.Ceiling(init_y * 0.5f / 100f);
        foreach (PopupRow row in ObjAry)
        {
            Vector3 p = row.transform.position;
            row.transform.position = new Vector3(p.X - 1.1f, p.Y + up, p.Z);
        }

        FitBackground(origin, up);

        base.init(true, "");
    }

    // The panel covers the stack from its top edge to its bottom edge, whatever rows it has.
    private void FitBackground(Vector3 origin, float up)
    {
        if (Background == null || init_y <= 0f) return;
        float pictureHeight = Background.GetComponent<SpriteRenderer>()?.material.mainTexture?.Height / 200f ?? 0f;
        if (pictureHeight <= 0f) return;
        float top = origin.Y + up;
        float bottom = top - init_y / 100f;
        Vector3 p = Background.transform.position;
        Background.transform.position = new Vector3(p.X, (top + bottom) / 2f, p.Z);
        Vector3 s = Background.transform.localScale;
        Background.transform.localScale = new Vector3(s.X, (init_y + 2f * BackgroundMargin) / 100f / pictureHeight, s.Z);
    }

    /// <summary>A button row was released: hide with its name (once; later presses while closing are ignored).</summary>
    public void DoButtonHandle(string Name)
    {
        if (_closing) return;
        _closing = true;
        Hide(Name);
    }

    public override bool IsModal => true;

    /// <summary>A step back closes the pop-up as its "close" row would.</summary>
    public override bool Back()
    {
        DoButtonHandle("close");
        return true;
    }

    /// <summary>The hide animation has ended.</summary>
    public override void WindowsOut(string Type) => Game?.PopUpCloseHandle(Type);

    public override void Dispose()
    {
        foreach (PopupRow row in ObjAry) row.Dispose();

        ObjAry.Clear();
        // Destroys the pop-up's tree with it.
        base.Dispose();
    }
}
