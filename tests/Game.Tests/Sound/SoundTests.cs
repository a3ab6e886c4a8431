/*
 * Checks the effects player and the music player through a recording audio service that notes
 * clips and starts instead of being listened to. The effects tests cover which clip an id plays,
 * and the gate that holds back a repeated id until its wait has passed. Time moves only when a
 * test steps the stage, so calls made without a step between them share one clock reading. The
 * music test follows one player through start, mute and unmute, then a second one muted before its
 * first frame. Expected file names come from the catalogue by way of the small helper at the end.
 */
using OrchardLink.Game.Art;
using OrchardLink.Game.Data;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Sound;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

using static OrchardLink.Game.Tests.Sound.Clips;

namespace OrchardLink.Game.Tests.Sound;

[Collection("GameStatics")]
public sealed class SoundTests : IDisposable
{
    private readonly GameTestStage _game;
    private readonly RecordingAudio _audio;
    private readonly SoundManage _sound;

    public SoundTests()
    {
        _game = new GameTestStage();
        _audio = _game.Services.RecordedAudio!;
        // The manager gets no parent, so the stage has to exist first; the step after it gives the
        // manager its first frame before a test uses it.
        _sound = new SoundManageTemplate().Instantiate(null);
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A null clip means the id must play nothing: 0 and 13 lie just outside the valid range of 1
    /// to 12, and -1 is negative.
    /// </summary>
    public static TheoryData<int, string?> Ids => new()
    {
        { 0, null }, { 13, null }, { -1, null },
        { 1, "sfx_button" }, { 2, "sfx_newhigh" }, { 3, "sfx_gameover" }, { 4, "sfx_levelclear" },
        { 5, "sfx_star1" }, { 6, "sfx_star2" }, { 7, "sfx_star3" },
        { 8, "sfx_press" }, { 9, "sfx_deselect" }, { 10, "sfx_link" }, { 11, "sfx_hint" }, { 12, "sfx_reshuffle" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_id_plays_its_own_clip_at_the_given_volume(int id, string? clip)
    {
        _sound.PlaySound(id, 0.3f, 0);
        if (clip == null)
        {
            Assert.Empty(_audio.OneShots);
            return;
        }
        var played = Assert.Single(_audio.OneShots);
        Assert.Equal(ArtCatalog.Sound(clip)!.File, played.Clip);
        Assert.Equal(0.3f, played.Volume);
        // Checks the mapping from the catalogue's side too, so the player and the catalogue cannot
        // drift apart on an id.
        Assert.Equal(ArtCatalog.SoundForId(id)!.Name, clip);
    }

    [Fact]
    public void The_named_sound_ids_are_the_catalogues_and_an_unknown_field_is_refused()
    {
        // Ids 5 to 7 are absent because the star clips are reached by index, as StarsClip[0] to
        // StarsClip[2].
        Assert.Equal([1, 2, 3, 4, 8, 9, 10, 11, 12],
            new[]
            {
                GameConfig.ButtonClip, GameConfig.newhighsClip, GameConfig.GameOverClip,
                GameConfig.LevelCearClip, GameConfig.PressFruitClip, GameConfig.SCancelClip,
                GameConfig.LinkUpClip, GameConfig.HintClip, GameConfig.FrushClip,
            });
        Assert.False(_sound.SetClip("NoSuchClip", "x"));
        Assert.False(_sound.SetClip("StarsClip[3]", "x"));
        Assert.True(_sound.SetClip("StarsClip[2]", "sounds/other.wav"));
        // Index 2 is the third star, and star ids start at 5, so the new clip answers to id 5 + 2
        // = 7.
        Assert.Equal("sounds/other.wav", _sound.ClipFor(7));
    }

    [Fact]
    public void Without_a_wait_every_call_plays()
    {
        for (int i = 0; i < 10; i++) _sound.PlaySound(1, 1, 0);
        Assert.Equal(10, _audio.HeardClips.Count());
    }

    [Fact]
    public void Repeat_gate_holds_an_id_for_its_wait_and_releases_it_after()
    {
        _sound.PlaySound(1, 1, 0.5f);
        _sound.PlaySound(10, 1, 0.5f); // another id is not held back by the first
        _game.StepSeconds(0.3f);
        // At 0.3 s the wait of 0.5 s still holds, so this call is dropped.
        _sound.PlaySound(1, 1, 0.5f);
        Assert.Equal([F("sfx_button"), F("sfx_link")], _audio.HeardClips);

        _game.StepSeconds(0.3f);
        // Now 0.6 s after the first call. Had the dropped call restarted the wait, id 1 would be
        // held until 0.8 s and the list below would lack its second button clip.
        _sound.PlaySound(1, 1, 0.5f);
        _sound.PlaySound(10, 1, 0.5f);
        Assert.Equal([F("sfx_button"), F("sfx_link"), F("sfx_button"), F("sfx_link")], _audio.HeardClips);

        // With nothing held the gate's callback stops.
        _game.StepSeconds(1f);
        Assert.Empty(_sound.WaitHash!);
        Assert.False(_sound.isRunning());
    }

    [Fact]
    public void Gate_releases_one_expired_id_per_callback()
    {
        // All three are gated at the same clock reading with the same wait, so they expire
        // together and only the release order can separate them.
        for (int id = 1; id <= 3; id++) _sound.PlaySound(id, 1, 0.1f);
        // The cap of 60 frames makes a gate that never releases fail the next assertion instead of
        // looping forever.
        int frames = 0;
        while (_sound.WaitHash!.Count == 3 && frames++ < 60) _game.Step();
        Assert.Equal(2, _sound.WaitHash.Count);
        Assert.False(_sound.WaitHash.ContainsKey(1)); // the oldest goes first
        // 0.2 s is 12 frames, enough for the two ids that are left at one per callback.
        _game.StepSeconds(0.2f);
        Assert.Empty(_sound.WaitHash);
    }

    [Fact]
    public void Muted_player_stays_silent_and_unmuting_brings_effects_back()
    {
        _sound.Mute();
        _sound.PlaySound(1, 1, 0);
        Assert.Empty(_audio.HeardClips);
        _sound.UnMute();
        _sound.PlaySound(1, 1, 0);
        // Exactly one clip: the call made while muted is lost, not played late.
        Assert.Single(_audio.HeardClips);
    }

    [Fact]
    public void Pause_empties_the_gate()
    {
        _sound.PlaySound(1, 1, 5f);
        _sound.Pause();
        Assert.False(_sound.isRunning());
        // No frame has run since the first call, so only the emptied gate can let this one through
        // its 5 s wait.
        _sound.PlaySound(1, 1, 5f);
        Assert.Equal(2, _audio.HeardClips.Count());
    }

    [Fact]
    public void An_id_gated_before_the_first_frame_is_released_too()
    {
        // A fresh stage's clock reads 0 until its first frame.
        var stage = new StageWorld(StageServices.ForTests(_game.DataDir, 2));
        var audio = stage.Services.RecordedAudio!;
        var sound = new SoundManageTemplate().Instantiate(null);
        // Confirms the premise: the shared test stage has already run a frame, so only a new stage
        // gates an id at time 0.
        Assert.Equal(0f, Clock.time);
        sound.PlaySound(1, 1, 0.1f);
        // 30 frames are 0.5 s, well past the wait of 0.1 s.
        for (int i = 0; i < 30; i++) stage.Step(1 / 60f);
        sound.PlaySound(1, 1, 0.1f);
        Assert.Equal(2, audio.HeardClips.Count());
    }
}

[Collection("GameStatics")]
public sealed class MusicTests : IDisposable
{
    private readonly GameTestStage _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Music_loops_from_the_first_frame_and_mute_stops_and_restarts_it()
    {
        var audio = _game.Services.RecordedAudio!;
        var music = new MusicManageTemplate().Instantiate(null);
        Assert.Null(audio.Music);
        _game.Step();
        Assert.Equal(F("music_main"), audio.Music);
        Assert.True(audio.MusicLoops);
        Assert.Equal(1, audio.MusicStarts);

        music.Mute();
        Assert.Null(audio.Music);
        // A second mute in a row must not need a second unmute, nor add a start: the count below
        // is 2, one for the first frame and one for the unmute.
        music.Mute();
        music.UnMute();
        Assert.Equal(F("music_main"), audio.Music);
        Assert.Equal(2, audio.MusicStarts);

        // Muted at start-up: nothing is heard until unmuted.
        audio.Clear();
        var quiet = new MusicManageTemplate().Instantiate(null);
        quiet.Mute();
        // The first player is paused so that a start counted from here on comes from the quiet
        // one.
        music.Pause();
        _game.Step();
        Assert.Equal(0, audio.MusicStarts);
        quiet.UnMute();
        Assert.Equal(1, audio.MusicStarts);
    }
}

/// <summary>The packaged file a catalogue clip is played by.</summary>
public static class Clips
{
    /// <summary>
    /// An unknown name throws here, so a mistyped clip fails the test instead of comparing against
    /// null.
    /// </summary>
    public static string F(string name) => ArtCatalog.Sound(name)!.File;
}
