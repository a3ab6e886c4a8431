/*
 * Shows a whole number as a row of digit objects and can animate its changes. init builds the
 * places from a template, and setNumber works out the digits, drives the Num objects and lines up
 * those in use. TweenToNumber creates one effect on first use and passes changes to it, and the
 * effect calls back into setNumber with the value to show. currentScore links the two: setNumber
 * writes it, and a new effect starts from it.
 */
using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Text;

/// <summary>
/// A digit counter: <see cref="wei"/> digit places aligned left, centre or right of the counter, with an
/// optional number effect that counts up (<see cref="ChangeTweenNum"/>) or pulses (<see cref="SaleTweenNum"/>).
/// </summary>
public class GameScoreScript : Component
{
    public Template<Num>? num;
    public Template<NumEffect>? Effect_Link;
    public string Name = "Britannic";
    public int wei = 1;
    public string SortName = "";
    public int SortId = 0;
    public bool showAll = false;
    public string align = "center";
    public float numWidth = 0.5f;
    public float Sale = 1f;
    private List<Num>? NumList;
    public int currentScore = 0;
    private NumEffect? NumTween;

    /// <summary>The places, index 0 = ones.</summary>
    internal IReadOnlyList<Num> Places => NumList ?? [];

    /// <summary>The effect made by the first <see cref="TweenToNumber"/>.</summary>
    internal NumEffect? Effect => NumTween;

    /// <summary>
    /// Call this once: places are appended to NumList, so a second call would add another set. A
    /// score set earlier was only stored in currentScore, and the last step here draws it.
    /// </summary>
    public void init()
    {
        NumList ??= [];
        if (num == null)
        {
            Log.Error("GameScoreScript: no digit place template on " + gameObject.name);
            return;
        }

        for (int i = 0; i < wei; i++)
        {
            Num place = num.Instantiate(gameObject);
            place.init(Name, showAll, Sale, SortName, SortId);
            NumList.Add(place);
        }

        setNumber(currentScore);
    }

    public void setNumber(int score)
    {
        if (NumList == null || NumList.Count == 0)
        {
            currentScore = score;
            return;
        }

        if (score < 0)
        {
            // Counters show amounts that cannot go below zero; a negative one is a caller's slip.
            Log.Error("GameScoreScript: negative number " + score + " shown as 0");
            score = 0;
        }

        // A smaller number may need fewer places, and the loop below keeps a visible place as 0.
        // Clearing first stops a change from 100 to 95 from showing as 095.
        if (score < currentScore)
        {
            foreach (Num place in NumList)
            {
                place.Reset();
            }
        }

        currentScore = score;
        int places = NumList.Count;
        NumList[0].setNum(score % 10);
        int n = 1;
        // A long, because with ten places the test against power * 10 goes beyond the int range.
        long power = 10;
        // Works upward from the tens, with n counting the places in use. For 105 in five blank
        // places with showAll off: the tens digit is 0 but 105 >= 100, so it shows 0; the hundreds
        // show 1; the thousands are blank and 105 < 10000, so the loop stops with n = 3.
        for (int i = 1; i < places; i++, power *= 10)
        {
            int d = (int)(score / power % 10);
            Num place = NumList[i];
            if (d >= 1)
            {
                place.setNum(d);
                n++;
            }
            else if (score > 0 && place.visible)
            {
                place.setNum(0);
                n++;
            }
            else if (score >= power * 10)
            {
                // A zero inside the number.
                place.setNum(0);
                n++;
            }
            else if (showAll)
            {
                n = places;
                break;
            }
            else if (place.visible)
            {
                place.setNum(-1);
            }
            else
            {
                break;
            }
        }

        if (showAll)
        {
            n = places;
        }

        Vector3 at = transform.position;
        for (int p = 0; p < n; p++)
        {
            NumList[p].transform.position = new Vector3(at.X + getpositionX(p, n), at.Y, 0f);
        }
    }

    /// <summary>
    /// The score means a different thing per effect: ChangeTweenNum adds it to what is still to
    /// count, SaleTweenNum shows it as the new value. The callback is read from Value only on the
    /// call that creates the effect.
    /// </summary>
    public void TweenToNumber(int score, ParamTable? Value)
    {
        if (NumTween == null)
        {
            if (Effect_Link == null)
            {
                Log.Error("eroor=====init=========================");
                return;
            }

            NumTween = Effect_Link.Instantiate(gameObject);
            switch (NumTween.Name)
            {
                case "ChangeTweenNum":
                    var table = new ParamTable();
                    if (Value != null && Value.ContainsKey("callback")) table["Callback"] = Value["callback"];
                    if (Value != null && Value.ContainsKey("callbackTarget")) table["CallbackTarget"] = Value["callbackTarget"];
                    NumTween.init(this, currentScore, table);
                    break;
                case "SaleTweenNum":
                    NumTween.init(this, currentScore, new ParamTable());
                    break;
                default:
                    Log.Error("eroor=====init=========================");
                    break;
            }
        }

        switch (NumTween.Name)
        {
            case "ChangeTweenNum":
                // A gain is never dropped for a missing step size: step 0 counts in the effect's own steps.
                if (Value == null || !Value.ContainsKey("addNum"))
                {
                    Log.Error("GameScoreScript: counting without \"addNum\"; " + score + " counted in default steps");
                }

                var change = new ParamTable { ["Score"] = score, ["add"] = Value?.GetInt("addNum") ?? 0 };
                if (Value != null && Value.ContainsKey("delay"))
                {
                    change["delay"] = Value.GetFloat("delay");
                }

                NumTween.Change(change);
                break;
            case "SaleTweenNum":
                NumTween.Change(new ParamTable { ["Score"] = score });
                break;
            default:
                Log.Error("eroor=====cahnge=========================");
                break;
        }
    }

    public void ReInit(int InitScore)
    {
        if (NumTween == null)
        {
            setNumber(InitScore);
        }
        else
        {
            // ChangeTweenNum keeps its own running total, so the reset has to go through it;
            // setting only the counter would let the next gain continue from the old total.
            NumTween.reInit(InitScore);
        }
    }

    public void Dispose()
    {
        if (NumTween != null)
        {
            // ChangeTweenNum hides the inherited Dispose instead of overriding it, so a call
            // through the NumEffect type would not stop its pending delay.
            if (NumTween is ChangeTweenNum counting)
            {
                counting.Dispose();
            }
            else
            {
                NumTween.Dispose();
            }

            NumTween = null;
        }

        gameObject.Destroy();
    }

    /// <summary>
    /// Gives the x offset of place p from the counter, p = 0 being the rightmost. For three places
    /// 0.5 wide, p = 0, 1, 2 give 1.25, 0.75, 0.25 for left, -0.25, -0.75, -1.25 for right and 0.5,
    /// 0, -0.5 for centre.
    /// </summary>
    private float getpositionX(int p, int weiNum)
    {
        float w = numWidth;
        switch (align)
        {
            case "left":
                return (weiNum - 1 - p) * w + w / 2f;
            case "right":
                return -w / 2f - p * w;
            default:
                // The division is an integer one. An even count has no middle place, so the row
                // moves by half a width: two places land at 0.25 and -0.25.
                float x = (weiNum / 2 - p) * w;
                return weiNum % 2 == 1 ? x : x - w / 2f;
        }
    }
}
