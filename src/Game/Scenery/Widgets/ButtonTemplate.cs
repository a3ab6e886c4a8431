using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>The hit area of a button.</summary>
public enum ButtonShape
{
    /// <summary>A box the size of the picture (pills, plates).</summary>
    Box,

    /// <summary>A circle inscribed in the picture (round icon buttons).</summary>
    Circle,
}

/// <summary>
/// A button: a catalogue picture, a collider the size of the picture and a <see cref="GameButton"/> with its
/// press style and click blocking. The owner places the copy; pages and windows add captions with fonts.
/// </summary>
public sealed class ButtonTemplate : Template<GameButton>
{
    public string Picture { get; init; } = "button_green";
    public string? Name { get; init; }
    public ButtonShape Shape { get; init; } = ButtonShape.Box;

    /// <summary>0 dims the picture while held, 1 sinks the button.</summary>
    public int Anim_type { get; init; }
    public float PressAlpha { get; init; } = 0.95f;
    public bool onceClick { get; init; }
    public bool ButtonWait { get; init; }
    public float ButtonWaitTime { get; init; } = 1f;
    public bool LookDraging { get; init; }
    public string SortLayer { get; init; } = "";
    public int SortOrder { get; init; }

    /// <summary>Picture scale (the collider follows it).</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>A pill or plate (captioned by its owner) that sinks while held, so its caption sinks with it.</summary>
    public static ButtonTemplate Pill(string picture, string? name = null, string sortLayer = "", int sortOrder = 0) =>
        new() { Picture = picture, Name = name, Shape = ButtonShape.Box, Anim_type = 1, SortLayer = sortLayer, SortOrder = sortOrder };

    /// <summary>A round icon button that dims while held.</summary>
    public static ButtonTemplate Round(string picture, string? name = null, string sortLayer = "", int sortOrder = 0) =>
        new() { Picture = picture, Name = name, Shape = ButtonShape.Circle, Anim_type = 0, SortLayer = sortLayer, SortOrder = sortOrder };

    public override GameButton Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject(Name ?? Picture, parent);
        SpriteRenderer sr = WidgetScene.AddPicture(obj, Picture);
        if (SortLayer != "")
        {
            sr.sortingLayerName = SortLayer;
            sr.sortingOrder = SortOrder;
        }

        if (Scale != 1f)
        {
            obj.transform.localScale = new Vector3(Scale, Scale, 1f);
        }

        Vector2 size = WidgetScene.PictureWorldSize(Picture);
        if (Shape == ButtonShape.Circle)
        {
            obj.AddComponent<CircleCollider2D>().radius = MathF.Min(size.X, size.Y) / 2f;
        }
        else
        {
            obj.AddComponent<BoxCollider2D>().size = size;
        }

        GameButton button = obj.AddComponent<GameButton>();
        button.Anim_type = Anim_type;
        button.PressAlpha = PressAlpha;
        button.onceClick = onceClick;
        button.ButtonWait = ButtonWait;
        button.ButtonWaitTime = ButtonWaitTime;
        button.LookDraging = LookDraging;
        return button;
    }
}
