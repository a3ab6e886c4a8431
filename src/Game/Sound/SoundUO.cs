namespace OrchardLink.Game.Sound;

/// <summary>One sound id held back by the repeat gate: played at <see cref="lastTime"/>, quiet for <see cref="waitTime"/> seconds.</summary>
public sealed class SoundUO
{
    public int id;
    public float lastTime;
    public float waitTime;
}
