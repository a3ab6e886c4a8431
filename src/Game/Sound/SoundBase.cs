using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Sound;

/// <summary>
/// One audio source (its own clip, volume, loop flag, mute) plus a per-id repeat gate: an effect played with a
/// waiting time is held back until that time has passed. The source plays through the stage's audio output.
/// </summary>
public class SoundBase : Sprite
{
    /// <summary>Ids currently held back by the gate, oldest first. Created at first start.</summary>
    public OrderedDictionary<int, SoundUO>? WaitHash;

    /// <summary>The source's own clip (catalogue name); the music player's track. Empty: none.</summary>
    public string clip = "";
    public float volume = 1f;
    public bool loop;
    /// <summary>Start playing the own clip when the player first starts.</summary>
    public bool playOnAwake;

    private bool _mute;
    private bool _playing;

    /// <summary>True while the source is muted.</summary>
    public bool mute => _mute;

    /// <summary>True while the own clip is meant to be playing (whether or not muted).</summary>
    public bool isPlaying => _playing;

    protected IAudioOut? Audio => StageWorld.Current?.Services.Audio;

    public override void Start()
    {
        base.Start();
        // The gate's callback runs at most every 0.02 seconds.
        DalayTime = 0.02f;
        WaitHash ??= new OrderedDictionary<int, SoundUO>();
        if (playOnAwake && !_playing) Resume();
    }

    public void Mute()
    {
        if (_mute) return;
        _mute = true;
        // The output has a single music channel: silence it now, pick it up again on UnMute.
        if (_playing && !string.IsNullOrEmpty(clip)) Audio?.StopMusic();
    }

    public void UnMute()
    {
        if (!_mute) return;
        _mute = false;
        if (_playing && !string.IsNullOrEmpty(clip)) Audio?.PlayMusic(clip, volume, loop);
    }

    /// <summary>Stops the source and forgets every held-back id.</summary>
    public void Pause()
    {
        if (_playing && !_mute && !string.IsNullOrEmpty(clip)) Audio?.StopMusic();
        _playing = false;
        if (WaitHash != null)
        {
            RemoveEnterFrame();
            WaitHash.Clear();
        }
    }

    /// <summary>Plays the source's own clip again from the start.</summary>
    public void Resume()
    {
        if (string.IsNullOrEmpty(clip)) return;
        _playing = true;
        if (!_mute) Audio?.PlayMusic(clip, volume, loop);
    }

    /// <summary>The gate: true when <paramref name="SoundId"/> may play now, and from then on it is held for <paramref name="WaitTime"/>.</summary>
    public bool CheckSoundById(int SoundId, float WaitTime)
    {
        WaitHash ??= new OrderedDictionary<int, SoundUO>();
        if (WaitHash.ContainsKey(SoundId)) return false;
        WaitHash.Add(SoundId, new SoundUO { id = SoundId, lastTime = Clock.time, waitTime = WaitTime });
        if (!isRunning()) onEnterFrame(updateTime);
        return true;
    }

    /// <summary>The gate's per-frame callback: releases at most one expired id per call, stops when none are held.</summary>
    public void updateTime()
    {
        if (WaitHash == null || WaitHash.Count == 0)
        {
            RemoveEnterFrame();
            return;
        }
        float now = Clock.time;
        for (int i = 0; i < WaitHash.Count; i++)
        {
            var uo = WaitHash.GetAt(i).Value;
            // An id gated in the very first frame has lastTime 0; it is released like any other.
            if (now - uo.lastTime > uo.waitTime)
            {
                WaitHash.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>One overlapping shot of <paramref name="clipName"/>; silent while muted.</summary>
    protected void PlayOneShot(string clipName, float v)
    {
        if (_mute || string.IsNullOrEmpty(clipName)) return;
        Audio?.PlayOneShot(clipName, v);
    }
}
