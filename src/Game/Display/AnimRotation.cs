using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>A constant spin of Add_Rotation_z degrees per step; one full turn unless looping.</summary>
public class AnimRotation : BaseAnim
{
    public float Source_Rotation_z;
    public float Current_Rotation_z;
    public float Add_Rotation_z = 1f;
    public bool ReverseRotation = true;
    public int ReverseValue = -1;

    protected override void InitAnim(ParamTable Para)
    {
        Source_Rotation_z = transform.rotation;
        Current_Rotation_z = Source_Rotation_z;
        if (Para.ContainsKey("Add_Rotation_z"))
        {
            Add_Rotation_z = Para.GetInt("Add_Rotation_z");
        }

        ReverseRotation = Para.GetBool("ReverseRotation", ReverseRotation);
        ReverseValue = ReverseRotation ? 1 : -1;
    }

    protected override void StepAnim(float e)
    {
        Current_Rotation_z += Add_Rotation_z;
        transform.rotation = Current_Rotation_z * ReverseValue;
        // Only an exact 360 ends a turn, so a step that does not divide 360 keeps spinning.
        if (Current_Rotation_z == 360f)
        {
            if (isLoop)
            {
                Current_Rotation_z = 0f;
            }
            else
            {
                StopAnim();
            }
        }
    }

    protected override void RestoreSource()
    {
        transform.rotation = Source_Rotation_z * ReverseValue;
        Current_Rotation_z = 0f;
    }
}
