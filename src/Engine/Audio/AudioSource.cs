using Raylib_cs;

namespace LoopQuest.Engine;

/// <summary>
/// A player of one clip with its own volume, pitch and loop flag, plus overlapping one-shots of any clip.
/// Playing state follows the clip's length in real time (not slowed by the game's time scale), with or
/// without a device, so logic that waits for a sound behaves the same in silent runs. Disabling the
/// component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    const float MinPitch = 0.01f;
    const float MaxPitch = 10f;

    struct OneShot
    {
        public double End;
        public AudioClip Clip;
        public int Voice;
    }

    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;
    bool loop;

    // The main voice's position in the clip (seconds) is anchorPosition at anchorTime, advancing at pitch.
    bool playing;
    double anchorTime;
    double anchorPosition;

    readonly List<OneShot> oneShots = new();
    AudioSystem? system;
    Sound voice;
    bool hasVoice;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current play.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            ReleaseVoice();
            clip = value;
        }
    }

    /// <summary>Loudness 0..1; applies at once to what is playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (hasVoice) system!.Guard(static (s, v) => Raylib.SetSoundVolume(s, v), voice, volume);
        }
    }

    /// <summary>Playback speed and pitch factor (1 = as recorded), 0.01..10; a higher pitch ends sooner.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            var p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (playing) Reanchor(Now);
            pitch = p;
            if (hasVoice) system!.Guard(static (s, v) => Raylib.SetSoundPitch(s, v), voice, pitch);
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats until <see cref="Stop"/>. Turning it off lets the current pass finish.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            var now = Now;
            if (playing && clip != null)
            {
                if (loop)
                {
                    // Keep the position within the pass now playing, so it ends at the end of this pass.
                    Reanchor(now);
                    anchorPosition %= clip.Length;
                }
                else if (!MainPlaying(now)) playing = false;
            }
            loop = value;
            if (loop && playing && hasVoice) system!.AddLooping(this);
        }
    }

    /// <summary>True while the clip or any one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var now = Now;
            return MainPlaying(now) || CountOneShots(now) > 0;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => CountOneShots(Now);

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if it is playing).</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning("AudioSource: Play was called with no clip.", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("AudioSource: cannot play while disabled or inactive.", this);
            return;
        }
        playing = true;
        anchorTime = Now;
        anchorPosition = 0;

        var sys = System;
        if (sys == null) return;
        if (!hasVoice) hasVoice = sys.TryOwnVoice(this, clip, out voice);
        if (!hasVoice) return;
        sys.Guard(static (s, v) => Raylib.SetSoundVolume(s, v), voice, volume);
        sys.Guard(static (s, v) => Raylib.SetSoundPitch(s, v), voice, pitch);
        sys.Guard(static s => Raylib.PlaySound(s), voice);
        if (loop) sys.AddLooping(this);
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once at this source's volume times <paramref name="volumeScale"/> and
    /// its pitch, on top of whatever is playing; several may overlap.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null)
        {
            Log.Warning("AudioSource: PlayOneShot was given no clip.", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("AudioSource: cannot play while disabled or inactive.", this);
            return;
        }
        var now = Now;
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].End <= now) oneShots.RemoveAt(i);

        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var index = System?.PlayOneShot(oneShotClip, Math.Clamp(volume * scale, 0f, 1f), pitch) ?? -1;
        oneShots.Add(new OneShot { End = now + oneShotClip.Length / pitch, Clip = oneShotClip, Voice = index });
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        var now = Now;
        foreach (var s in oneShots)
            if (s.Voice >= 0 && s.End > now && s.Voice < s.Clip.OneShotVoices.Count)
                system?.Guard(static v => Raylib.StopSound(v), s.Clip.OneShotVoices[s.Voice]);
        oneShots.Clear();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    /// <summary>Restarts the device voice of a looping play; false once the loop is over.</summary>
    internal bool KeepLooping(double now)
    {
        if (!playing || !loop || !hasVoice) return false;
        try
        {
            if (!Raylib.IsSoundPlaying(voice)) Raylib.PlaySound(voice);
        }
        catch (Exception e)
        {
            system!.Fail(e);
            return false;
        }
        return true;
    }

    internal void ReleaseVoice()
    {
        if (!hasVoice) return;
        hasVoice = false;
        system!.ReleaseVoice(this, voice);
    }

    AudioSystem? System => system ??= AudioSystem.Current;

    double Now => GameObject.Loop.TimeState.UnscaledTime;

    bool MainPlaying(double now) =>
        playing && clip != null && (loop || anchorPosition + (now - anchorTime) * pitch < clip.Length - 1e-9);

    void Reanchor(double now)
    {
        anchorPosition += (now - anchorTime) * pitch;
        anchorTime = now;
    }

    void StopMain()
    {
        if (!playing) return;
        playing = false;
        if (!hasVoice) return;
        system!.RemoveLooping(this);
        system.Guard(static s => Raylib.StopSound(s), voice);
    }

    int CountOneShots(double now)
    {
        var n = 0;
        foreach (var s in oneShots)
            if (s.End > now) n++;
        return n;
    }
}
