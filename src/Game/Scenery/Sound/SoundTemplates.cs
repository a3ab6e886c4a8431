using OrchardLink.Game.Art;
using OrchardLink.Game.Sound;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>The effect player with every clip field filled from the catalogue (the clip's packaged file).</summary>
public sealed class SoundManageTemplate : Template<SoundManage>
{
    public override SoundManage Instantiate(SceneObject? parent)
    {
        var stage = StageWorld.Current ?? throw new InvalidOperationException("no stage");
        var player = stage.CreateObject("Sound", parent).AddComponent<SoundManage>();
        foreach (var entry in ArtCatalog.Sounds)
            if (entry.SoundId > 0 && !player.SetClip(entry.ClipField, entry.File))
                Log.Warn($"SoundManage: no field {entry.ClipField} for sound id {entry.SoundId}");
        return player;
    }
}

/// <summary>The music player: the catalogue's looping track, playing from the player's first start.</summary>
public sealed class MusicManageTemplate : Template<MusicManage>
{
    public const string Track = "music_main";
    public const float Volume = 0.6f;

    /// <summary>The packaged file of the track, as the audio output finds it.</summary>
    public static string TrackFile => ArtCatalog.Sound(Track)?.File ?? Track;

    public override MusicManage Instantiate(SceneObject? parent)
    {
        var stage = StageWorld.Current ?? throw new InvalidOperationException("no stage");
        var player = stage.CreateObject("Music", parent).AddComponent<MusicManage>();
        player.clip = TrackFile;
        player.volume = Volume;
        player.loop = true;
        player.playOnAwake = true;
        return player;
    }
}
