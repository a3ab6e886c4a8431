using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Windows;

/// <summary>
/// The screen-wide backdrop behind a modal window: its collider takes every press that would otherwise reach
/// the page behind the window. It keeps its own size while the window grows or shrinks, so the page stays
/// covered during the window's animations too.
/// </summary>
public sealed class ModalBackdrop : Component
{
    /// <summary>Smallest parent scale still followed; below it the backdrop is kept at the size it reached there.</summary>
    private const float MinParentScale = 1e-3f;

    public override void Start() => Follow();

    public override void LateUpdate() => Follow();

    /// <summary>Undoes the window's scale so the backdrop keeps its world size.</summary>
    public void Follow()
    {
        var parent = transform.parent;
        if (parent == null) return;
        Vector3 s = parent.lossyScale;
        transform.localScale = new Vector3(1f / Math.Max(Math.Abs(s.X), MinParentScale),
            1f / Math.Max(Math.Abs(s.Y), MinParentScale), 1f);
    }
}
