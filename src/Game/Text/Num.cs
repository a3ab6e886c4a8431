using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Text;

/// <summary>
/// One digit place of a counter: owns the ten digit pictures of its style and shows one of them.
/// Hidden digits stay active and are parked far above the view, so changing a number creates nothing; their
/// renderers are switched off meanwhile, so the nine a place does not show cost no frame anything (a score pop-up's
/// five places are fifty sprites, forty-five of them hidden).
/// </summary>
public class Num : Component
{
    /// <summary>World y where hidden digits wait.</summary>
    public const float HiddenY = 1000f;

    public Template<SpriteRenderer>[] Britannic = [];
    public Template<SpriteRenderer>[] Yahoo = [];
    private string NumName = "";
    private int currentNum = 0;
    private readonly List<SceneObject> NumberArray = [];
    private readonly List<SpriteRenderer> Renderers = [];
    private bool show = false;
    public bool visible = false;

    /// <summary>The digit shown when <see cref="visible"/>.</summary>
    internal int CurrentNum => currentNum;

    /// <summary>The ten digit objects, index = digit.</summary>
    internal IReadOnlyList<SceneObject> Digits => NumberArray;

    public void init(string type, bool show, float size, string sortName, int sortid)
    {
        NumName = type;
        this.show = show;
        Template<SpriteRenderer>[]? pictures = type switch
        {
            "Britannic" => Britannic,
            "Yahoo" => Yahoo,
            _ => null,
        };
        if (pictures == null || pictures.Length < 10)
        {
            Log.Error("Num: no digit pictures for style " + type);
            return;
        }

        Vector3 at = transform.position;
        for (int d = 0; d < 10; d++)
        {
            SpriteRenderer digit = pictures[d].Instantiate(gameObject);
            Transform t = digit.transform;
            t.position = new Vector3(at.X, at.Y, 0f);
            // Upright on screen, whatever the place's own turn.
            t.rotation = 0f;
            Vector3 s = t.localScale;
            t.localScale = new Vector3(s.X * size, s.Y * size, s.Z);
            if (sortName != "")
            {
                digit.sortingLayerName = sortName;
                digit.sortingOrder = sortid;
            }

            NumberArray.Add(digit.gameObject);
            Renderers.Add(digit);
        }

        for (int d = 0; d < 10; d++)
        {
            if (d == currentNum && show)
            {
                ShowDigit(d);
                visible = true;
            }
            else
            {
                HideDigit(d);
            }
        }
    }

    /// <summary>
    /// Takes 0 to 9, or -1 to blank the place; other values are logged and change nothing. Blanking
    /// sets currentNum back to 0, so 0 can be the current digit while hidden.
    /// </summary>
    public void setNum(int d)
    {
        if (d == -1)
        {
            HideDigit(currentNum);
            visible = false;
            currentNum = 0;
            return;
        }

        if (d < 0 || d > 9)
        {
            Log.Error("Num: no digit " + d);
            return;
        }

        // Only the old digit needs hiding, because no other is on show. ShowDigit below runs even
        // for an unchanged digit: a blank place has currentNum 0, and setNum(0) must still bring
        // the picture back.
        if (d != currentNum)
        {
            HideDigit(currentNum);
        }

        currentNum = d;
        ShowDigit(d);
        visible = true;
    }

    /// <summary>
    /// Goes back to the state init leaves: blank, or showing 0 when show is set.
    /// </summary>
    public void Reset()
    {
        visible = false;
        currentNum = 0;
        for (int d = 0; d < NumberArray.Count; d++)
        {
            if (d == 0 && show)
            {
                ShowDigit(0);
                visible = true;
            }
            else
            {
                HideDigit(d);
            }
        }
    }

    private void ShowDigit(int d)
    {
        if (d < 0 || d >= NumberArray.Count) return;
        Vector3 at = transform.position;
        Transform t = NumberArray[d].transform;
        t.position = new Vector3(at.X, at.Y, at.Z);
        Renderers[d].enabled = true;
    }

    private void HideDigit(int d)
    {
        if (d < 0 || d >= NumberArray.Count) return;
        Vector3 at = transform.position;
        Transform t = NumberArray[d].transform;
        t.position = new Vector3(at.X, HiddenY, at.Z);
        Renderers[d].enabled = false;
    }
}
