using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>A <see cref="Sprite"/> with helpers that shift child objects when the visible area is cut.</summary>
public class AdapteInterface : Sprite
{
    /// <summary>Does nothing here; subclasses override it, call this one first, and run it at start-up.</summary>
    public virtual void Adaptation()
    {
    }

    /// <summary>Moves <paramref name="Obj"/> in world units: positive bxNum moves left, positive byNum up.</summary>
    public void MoveBy(SceneObject? Obj, float bxNum, float byNum)
    {
        if (Obj == null)
        {
            return;
        }

        Vector3 p = Obj.transform.position;
        Obj.transform.position = new Vector3(p.X - bxNum, p.Y + byNum, p.Z);
    }

    public void MoveLocalBy(SceneObject? Obj, float bxNum, float byNum)
    {
        if (Obj == null)
        {
            return;
        }

        Vector3 p = Obj.transform.localPosition;
        Obj.transform.localPosition = new Vector3(p.X - bxNum, p.Y + byNum, p.Z);
    }

    public override void Dispose() => base.Dispose();
}
