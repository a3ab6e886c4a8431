using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>Shows exactly one of several alternative child objects.</summary>
public class MultipleView : Sprite
{
    public SceneObject[] Objects = Array.Empty<SceneObject>();
    private int Index;

    /// <summary>Activates the alternative at <paramref name="Id"/> only; an Id outside the array hides them all.</summary>
    public void SetView(int Id)
    {
        Index = Id;
        for (int i = 0; i < Objects.Length; i++)
        {
            Objects[i]?.SetActive(i == Id);
        }
    }

    public void init(int Index) => SetView(Index);

    /// <summary>The alternative last asked for.</summary>
    public int CurrentIndex => Index;
}
