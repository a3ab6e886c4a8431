using OrchardLink.Game.Art;
using OrchardLink.Game.Sound;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>The effect player with every clip field filled from the catalogue by its sound id (the clip's packaged file).</summary>
public sealed class SoundManageTemplate : Template<SoundManage>
{
    public override SoundManage Instantiate(SceneObject? parent)
    {
        var stage = OrchardLink.Stage.Stage.Current ?? throw new InvalidOperationException("no stage");
        var player = stage.CreateObject("Sound", parent).AddComponent<SoundManage>();
        string Clip(int id)
        {
            var entry = ArtCatalog.SoundForId(id);
            if (entry == null) Log.Warn("SoundManage: no clip for sound id " + id);
            return entry?.File ?? "";
        }
        player.ButtonClip = Clip(1);
        player.newhighsClip = Clip(2);
        player.GameOverClip = Clip(3);
        player.LevelCearClip = Clip(4);
        player.StarsClip = [Clip(5), Clip(6), Clip(7)];
        player.PressFruitClip = Clip(8);
        player.SCancelClip = Clip(9);
        player.LinkUpClip = Clip(10);
        player.HintClip = Clip(11);
        player.FrushClip = Clip(12);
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
        var stage = OrchardLink.Stage.Stage.Current ?? throw new InvalidOperationException("no stage");
        var player = stage.CreateObject("Music", parent).AddComponent<MusicManage>();
        player.clip = TrackFile;
        player.volume = Volume;
        player.loop = true;
        player.playOnAwake = true;
        return player;
    }
}
