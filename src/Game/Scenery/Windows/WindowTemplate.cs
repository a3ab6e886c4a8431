using System.Numerics;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Windows;

/// <summary>
/// The base window: a root object carrying the window component, a cream panel and, for modal windows, a
/// backdrop that swallows presses meant for the page behind. Banners and tips are built with
/// <see cref="Modal"/> false. Window templates derive from this one and add their anchors and buttons in
/// <see cref="Build"/>.
/// </summary>
public class WindowTemplate<T> : Template<T> where T : WindowsBase, new()
{
    /// <summary>World size of the backdrop: wide enough to cover the screen while a window slides in or out.</summary>
    public static readonly Vector2 BackdropSize = new(30f, 20f);

    public string Name = typeof(T).Name;
    public bool Modal = true;
    /// <summary>Picture of the panel; empty for a window without one.</summary>
    public string Panel = WindowArt.Panel;
    /// <summary>Scale of the panel picture.</summary>
    public Vector2 PanelScale = Vector2.One;
    /// <summary>Sort order of the panel in the "win" layer; the backdrop sits just below it.</summary>
    public int PanelOrder;

    public override T Instantiate(SceneObject? parent)
    {
        var stage = OrchardLink.Stage.Stage.Current ?? throw new InvalidOperationException("no stage");
        var root = stage.CreateObject(Name, parent);

        if (Modal)
        {
            // The backdrop keeps world scale 1 whatever the window's scale; under it the dimming picture is
            // stretched over the backdrop area and carries the collider, so presses rank by its "win" layer.
            var back = stage.CreateObject("Backdrop", root);
            back.AddComponent<ModalBackdrop>();
            var dim = stage.CreateObject("Dim", back);
            var sr = dim.AddComponent<SpriteRenderer>();
            var tex = WidgetScene.Picture(WindowArt.Backdrop);
            sr.material.mainTexture = tex;
            sr.sortingLayerName = "win";
            sr.sortingOrder = PanelOrder - 1;
            var picture = new Vector2(Math.Max(1, tex.Width), Math.Max(1, tex.Height)) / 200f;
            dim.transform.localScale = new Vector3(BackdropSize.X / picture.X, BackdropSize.Y / picture.Y, 1);
            dim.AddComponent<BoxCollider2D>().size = picture;
        }

        if (!string.IsNullOrEmpty(Panel))
        {
            var panel = stage.CreateObject("Panel", root);
            var sr = panel.AddComponent<SpriteRenderer>();
            sr.material.mainTexture = WidgetScene.Picture(Panel);
            sr.sortingLayerName = "win";
            sr.sortingOrder = PanelOrder;
            panel.transform.localScale = new Vector3(PanelScale.X, PanelScale.Y, 1);
        }

        var window = root.AddComponent<T>();
        Build(window, root);
        return window;
    }

    /// <summary>Half the panel's height in world units, from its picture and <see cref="PanelScale"/>.</summary>
    public float PanelHalfHeight()
    {
        if (string.IsNullOrEmpty(Panel)) return 0f;
        var tex = WidgetScene.Picture(Panel);
        return Math.Max(1, tex.Height) / 200f * PanelScale.Y / 2f;
    }

    /// <summary>
    /// Local y of the title anchor: the one rule every titled window follows, so its title sits in the middle
    /// of the panel's ribbon whatever the panel's height.
    /// </summary>
    public float TitleY() => PanelHalfHeight() - WindowArt.RibbonFromTop / 100f + WindowArt.TitleBelowAnchor;

    /// <summary>Adds the window's own pieces; nothing in the base window.</summary>
    protected virtual void Build(T window, SceneObject root)
    {
    }
}
