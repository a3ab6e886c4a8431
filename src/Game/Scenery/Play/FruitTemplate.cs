using System.Numerics;
using OrchardLink.Game.Art;
using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Play;

/// <summary>The picture of one tile kind: the cream tile face with the fruit of that kind on it.</summary>
public sealed class FruitPictureTemplate : Template<SpriteRenderer>
{
    public const string Layer = "GroundLayer";
    public const int FaceOrder = 2;
    public const int FruitOrder = 3;

    public FruitPictureTemplate(int kind) => Kind = kind;

    public int Kind { get; }

    public override SpriteRenderer Instantiate(SceneObject? parent)
    {
        SceneObject face = WidgetScene.NewObject("Fruit_" + Kind, parent);
        SpriteRenderer sr = WidgetScene.AddPicture(face, "tile_face");
        sr.sortingLayerName = Layer;
        sr.sortingOrder = FaceOrder;
        PlayScene.Picture(face, "Kind", ArtCatalog.FruitName(Kind), 0f, 0f, Layer, FruitOrder);
        return sr;
    }
}

/// <summary>A tile view: the collider of one cell, the selection frame, and the pictures of all 25 kinds.</summary>
public sealed class FruitTemplate : Template<Fruit>
{
    public static readonly FruitTemplate Default = new();

    public const int Kinds = 25;
    public const int FrameOrder = 4;

    private static readonly Template<SpriteRenderer>[] Pictures = BuildPictures();

    public override Fruit Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("Fruit", parent);
        // One cell: presses between tiles land on no tile.
        obj.AddComponent<BoxCollider2D>().size = new Vector2(0.47f, 0.47f);
        Fruit fruit = obj.AddComponent<Fruit>();
        fruit.Fruits_link = Pictures;
        fruit.TimerLink = IntervalTimerTemplate.Default;

        SpriteRenderer frame = PlayScene.Picture(obj, "selectview", "tile_select", 0f, 0f,
            FruitPictureTemplate.Layer, FrameOrder);
        fruit.selectview = frame.gameObject.AddComponent<Sprite>();
        frame.gameObject.SetActive(false);
        return fruit;
    }

    private static Template<SpriteRenderer>[] BuildPictures()
    {
        var list = new Template<SpriteRenderer>[Kinds];
        for (int k = 1; k <= Kinds; k++)
        {
            list[k - 1] = new FruitPictureTemplate(k);
        }

        return list;
    }
}
