namespace OrchardLink.Game.Sound;

/// <summary>The background music: the player's own clip, looping, started when the player first starts.</summary>
public class MusicManage : SoundBase
{
}
