/*
 * Moves the object through four phases held in AnimDirect: up from the source height, back to it,
 * down below it, and back again. The base class calls InitAnim once to capture the height and read
 * the parameters, then StepAnim with the seconds since the phase began. Ending a phase through
 * NextPhase clears the phase clock, so the following step just records the time and moves nothing.
 * After the fourth phase the run either stops or starts over at phase 0.
 */
using System.Numerics;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Display;

/// <summary>A bob up and down in local y (world units), optionally varying the distances every cycle.</summary>
public class AnimUpDown : BaseAnim
{
    /// <summary>Accepted by <see cref="BaseAnim.Init"/> and used by nothing.</summary>
    public float CenterPaused;
    public int RanPos;
    public float S_UpDis;
    public float S_DownDis;
    public float UpDis = 0.08f;
    public float DownDis = 0.08f;
    public float UpTime = 0.8f;
    public float DownTime = 0.8f;
    public float Source_Loc_Y;

    protected override void InitAnim(ParamTable Para)
    {
        Source_Loc_Y = transform.localPosition.Y;
        CenterPaused = Para.GetFloat("CenterPaused", CenterPaused);
        RanPos = Para.GetInt("RanPos", RanPos);
        UpDis = Para.GetFloat("UpDis", UpDis);
        DownDis = Para.GetFloat("DownDis", DownDis);
        UpTime = Para.GetFloat("UpTime", UpTime);
        DownTime = Para.GetFloat("DownTime", DownTime);
        // Keeps the configured distances as the base for later draws, so the variation stays
        // centred on them and does not drift from cycle to cycle.
        if (RanPos == 1)
        {
            S_UpDis = UpDis;
            S_DownDis = DownDis;
        }
    }

    protected override void StepAnim(float e)
    {
        float s = Source_Loc_Y;
        switch (AnimDirect)
        {
            case 0:
                // Leaving before Apply keeps the fraction at or below 1, so the move cannot
                // overshoot; halfway through UpTime the default 0.08 gives s + 0.04.
                if (e > UpTime)
                {
                    NextPhase(1);
                    return;
                }

                Apply(s + e / UpTime * UpDis);
                break;
            case 1:
                if (e > UpTime)
                {
                    NextPhase(2);
                    return;
                }

                Apply(s + UpDis - e / UpTime * UpDis);
                break;
            case 2:
                if (e > DownTime)
                {
                    NextPhase(3);
                    return;
                }

                Apply(s - e / DownTime * DownDis);
                break;
            default:
                if (e > DownTime)
                {
                    if (!isLoop)
                    {
                        StopAnim();
                        return;
                    }

                    NextPhase(0);
                    Apply(s);
                    if (RanPos == 1)
                    {
                        // A base of 0.08 yields a distance between 0.04 and 0.12.
                        UpDis = S_UpDis + Spread(S_UpDis);
                        DownDis = S_DownDis + Spread(S_DownDis);
                    }

                    return;
                }

                Apply(s - DownDis + e / DownTime * DownDis);
                break;
        }
    }

    /// <summary>A uniform value in [-d / 2, d / 2].</summary>
    private static float Spread(float d) => (float)(Device.Current.Random.NextDouble() - 0.5) * d;

    private void Apply(float y) => transform.localPosition = new Vector3(transform.localPosition.X, y, 0f);

    protected override void RestoreSource()
    {
        Apply(Source_Loc_Y);
        AnimDirect = 0;
    }
}
