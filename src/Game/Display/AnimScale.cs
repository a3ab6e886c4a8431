/*
 * Pulses an object's scale around the size it had when the animation was initialised. InitAnim
 * stores that size and the settings, and StepAnim uses AnimDirect as the phase: 0 grows, 1
 * returns, 2 shrinks, and the last returns again. Each phase computes its scale from the stored
 * size, so rounding does not build up over a loop.
 */
using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>A breathing pulse: grow by ScaleBig and back, shrink by ScaleSmall and back.</summary>
public class AnimScale : BaseAnim
{
    public float Source_Loc_Scale;
    public float ScaleBig = 0.05f;
    public float ScaleSmall = 0.22f;
    public float ToBigTime = 0.2f;
    public float ToSmallTime = 0.5f;

    protected override void InitAnim(ParamTable Para)
    {
        // Only X is read and Apply writes it to both axes, so the object should be scaled evenly
        // beforehand.
        Source_Loc_Scale = transform.localScale.X;
        // A key left out keeps the field's present value, so a subclass's constructor settings
        // survive.
        ScaleBig = Para.GetFloat("ScaleBig", ScaleBig);
        ScaleSmall = Para.GetFloat("ScaleSmall", ScaleSmall);
        ToBigTime = Para.GetFloat("ToBigTime", ToBigTime);
        ToSmallTime = Para.GetFloat("ToSmallTime", ToSmallTime);
    }

    protected override void StepAnim(float e)
    {
        float s = Source_Loc_Scale;
        switch (AnimDirect)
        {
            case 0:
                // The step that ends a phase writes no scale; the last one drawn stays until the
                // next step.
                if (e > ToBigTime)
                {
                    NextPhase(1);
                    return;
                }

                // With s = 1, ScaleBig = 0.05 and ToBigTime = 0.2, e = 0.1 gives 1.025 and e = 0.2
                // gives the peak, 1.05.
                Apply(s + e / ToBigTime * ScaleBig);
                break;
            case 1:
                if (e > ToBigTime)
                {
                    NextPhase(2);
                    return;
                }

                Apply(s + ScaleBig - e / ToBigTime * ScaleBig);
                break;
            case 2:
                if (e > ToSmallTime)
                {
                    NextPhase(3);
                    return;
                }

                Apply(s - e / ToSmallTime * ScaleSmall);
                break;
            default:
                if (e > ToSmallTime)
                {
                    if (isLoop)
                    {
                        NextPhase(0);
                    }
                    else
                    {
                        StopAnim();
                    }

                    return;
                }

                // Starts where phase 2 ended: with s = 1 and ScaleSmall = 0.22 it climbs from 0.78
                // back to 1.
                Apply(s - ScaleSmall + e / ToSmallTime * ScaleSmall);
                break;
        }
    }

    private void Apply(float v) => transform.localScale = new Vector3(v, v, 0f);

    protected override void RestoreSource()
    {
        transform.localScale = new Vector3(Source_Loc_Scale, Source_Loc_Scale, 1f);
        // Back to the growing phase, so a later run does not begin halfway through a pulse.
        AnimDirect = 0;
    }
}
