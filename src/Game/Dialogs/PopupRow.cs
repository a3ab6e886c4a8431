using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>What every pop-up row shares: its height in the stack and the picture it shows by index.</summary>
public class PopupRow : Sprite
{
    /// <summary>Height of the row in the stack, design units.</summary>
    public float height;
    /// <summary>The picture made from the row's list, once initialised.</summary>
    public SpriteRenderer? Picture;

    /// <summary>Copies picture <paramref name="index"/> of <paramref name="list"/> under the row at (x + 1.1, y - dy, z).</summary>
    protected void ShowPicture(List<Template<SpriteRenderer>?> list, int index, float dy)
    {
        if (index < 0 || index >= list.Count || list[index] == null)
        {
            Log.Error(GetType().Name + ": no picture " + index);
            return;
        }

        Picture = list[index]!.Instantiate(gameObject);
        Vector3 p = transform.position;
        Picture.transform.position = new Vector3(p.X + 1.1f, p.Y - dy, p.Z);
    }

    public override void Dispose()
    {
        RemoveEnterFrame();
        gameObject.Destroy();
    }
}
