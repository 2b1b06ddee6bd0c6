using Raylib_cs;

namespace LoopQuest.Engine;

/// <summary>Whether loops play through the audio device.</summary>
public enum AudioMode
{
    /// <summary>Never touches the audio device: players keep time but make no sound (tests, CI, headless).</summary>
    Silent,
    /// <summary>Opens the audio device when a loop first uses audio; without one, behaves as silent.</summary>
    Device,
}

/// <summary>
/// The loop's audio: the device (opened on first use in <see cref="AudioMode.Device"/>), the clip cache and
/// the restarts of looping sounds. Every call into the audio library is guarded: a missing device or a failing
/// call turns audio silent, with one log line, and timing goes on as if the sounds played.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Cap on the extra voices of one clip; a busier clip restarts its oldest one-shot.</summary>
    internal const int MaxOneShotVoices = 16;

    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly List<AudioSource> looping = new();
    readonly List<AudioSource> voiceOwners = new();

    /// <summary>Mode of audio systems made from now on. Silent unless the window host asks for the device.</summary>
    public static AudioMode Mode { get; set; } = AudioMode.Silent;

    AudioSystem(AudioMode mode)
    {
        if (mode != AudioMode.Device) return;
        try
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning($"AudioSystem: the audio library failed to start ({e.GetType().Name}: {e.Message}); sounds are silent.");
            return;
        }
        if (!DeviceReady) Log.Warning("AudioSystem: no audio playback device; sounds are silent.");
    }

    /// <summary>The running loop's audio system, made on first use; none when no loop runs.</summary>
    public static AudioSystem? Current
    {
        get
        {
            var loop = GameLoop.Current;
            if (loop == null) return null;
            return loop.GetSystem<AudioSystem>() ?? loop.AddSystem(new AudioSystem(Mode));
        }
    }

    /// <summary>True while sounds really reach a device.</summary>
    public bool DeviceReady { get; private set; }

    // Sound follows the frame's value animations (volume fades).
    public override IReadOnlyList<Type> RunsAfter => [typeof(TweenSystem)];

    /// <summary>See <see cref="AudioClip.Load"/>.</summary>
    public AudioClip? LoadClip(string path)
    {
        string full;
        try { full = ContentPaths.Resolve(path); }
        catch (Exception e)
        {
            Log.Warning($"AudioClip: cannot load '{path}' ({e.Message}).");
            return null;
        }
        // A failure is cached too, so a missing file is reported once, not on every play.
        if (clips.TryGetValue(full, out var cached)) return cached;
        var clip = Read(full);
        clips[full] = clip;
        return clip;
    }

    AudioClip? Read(string full)
    {
        // Sound files are outside input: only regular files, never more than the bound.
        var bytes = BoundedFile.TryReadAllBytes(full, out var error, BoundedFile.MaxAssetBytes);
        if (bytes == null)
        {
            Unreadable(full, error == BoundedFile.Missing ? "the file does not exist" : error);
            return null;
        }
        if (!SoundFileInfo.TryRead(bytes, out var info, out var problem))
        {
            Unreadable(full, problem);
            return null;
        }
        // What the device is handed is known from the header before anything is decoded: a short file can
        // claim hours of audio (an Ogg stream's last page says how long it is).
        var decoded = DecodedBytes(info);
        if (decoded > MaxDecodedBytes)
        {
            Unreadable(full, $"its {info.Frames} frames would take {decoded / (1024 * 1024)} MiB decoded, more than the {MaxDecodedBytes / (1024 * 1024)} MiB a sound may");
            return null;
        }
        var clip = new AudioClip(System.IO.Path.GetFileNameWithoutExtension(full), full, info.Frames, info.SampleRate, info.Channels);
        if (!DeviceReady) return clip;

        try
        {
            var wave = Raylib.LoadWaveFromMemory(info.Kind == SoundFileKind.Wave ? ".wav" : ".ogg", bytes);
            if (!Raylib.IsWaveValid(wave))
            {
                Unreadable(full, "the decoder rejected it");
                return null;
            }
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                Unreadable(full, "the audio device did not take it");
                return null;
            }
            clip.Native = sound;
            clip.HasNative = true;
        }
        catch (Exception e)
        {
            Fail(e);
        }
        return clip;
    }

    /// <summary>The most memory one sound's samples may take once decoded for the device (about three minutes of stereo).</summary>
    public const long MaxDecodedBytes = 64L * 1024 * 1024;

    // The device plays 32-bit float stereo at up to 48 kHz; the decoder's own copy is smaller than that.
    static long DecodedBytes(SoundFileInfo info)
    {
        var rateRatio = Math.Max(1.0, 48000.0 / info.SampleRate);
        return (long)Math.Min(long.MaxValue / 2.0, info.Frames * rateRatio * Math.Max(info.Channels, 2) * 4.0);
    }

    // A sound that cannot be read only makes the game quieter: a warning, not an error.
    static void Unreadable(string full, string why) => Log.Warning($"AudioClip: cannot load '{full}' ({why}).");

    public override void OnUpdate()
    {
        if (looping.Count == 0) return;
        var now = Time.UnscaledTime;
        for (var i = looping.Count - 1; i >= 0; i--)
            if (!looping[i].KeepLooping(now)) looping.RemoveAt(i);
    }

    public override void OnQuit()
    {
        if (!DeviceReady) return;
        try
        {
            // Voices borrow their clip's data, so they go first.
            for (var i = voiceOwners.Count - 1; i >= 0; i--) voiceOwners[i].ReleaseVoice();
            foreach (var clip in clips.Values)
            {
                if (clip == null || !clip.HasNative) continue;
                foreach (var v in clip.OneShotVoices) Raylib.UnloadSoundAlias(v);
                clip.OneShotVoices.Clear();
                Raylib.UnloadSound(clip.Native);
                clip.HasNative = false;
            }
            Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            Log.Warning($"AudioSystem: closing the audio device failed ({e.GetType().Name}: {e.Message}).");
        }
        DeviceReady = false;
        voiceOwners.Clear();
        looping.Clear();
    }

    internal void AddLooping(AudioSource s)
    {
        if (!looping.Contains(s)) looping.Add(s);
    }

    internal void RemoveLooping(AudioSource s) => looping.Remove(s);

    /// <summary>A voice of <paramref name="clip"/> for a source to own (its own volume and pitch).</summary>
    internal bool TryOwnVoice(AudioSource owner, AudioClip clip, out Sound voice)
    {
        voice = default;
        if (!DeviceReady || !clip.HasNative) return false;
        try
        {
            voice = Raylib.LoadSoundAlias(clip.Native);
            voiceOwners.Add(owner);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    internal void ReleaseVoice(AudioSource owner, Sound voice)
    {
        voiceOwners.Remove(owner);
        if (!DeviceReady) return;
        try { Raylib.UnloadSoundAlias(voice); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Starts a one-shot of <paramref name="clip"/> on a free voice; the voice index, or -1 when silent.</summary>
    internal int PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!DeviceReady || !clip.HasNative) return -1;
        try
        {
            var voices = clip.OneShotVoices;
            var index = -1;
            for (var i = 0; i < voices.Count; i++)
                if (!Raylib.IsSoundPlaying(voices[i])) { index = i; break; }
            if (index < 0 && voices.Count < MaxOneShotVoices)
            {
                voices.Add(Raylib.LoadSoundAlias(clip.Native));
                index = voices.Count - 1;
            }
            if (index < 0) index = clip.NextVoice++ % voices.Count;
            var v = voices[index];
            Raylib.SetSoundVolume(v, volume);
            Raylib.SetSoundPitch(v, pitch);
            Raylib.PlaySound(v);
            return index;
        }
        catch (Exception e)
        {
            Fail(e);
            return -1;
        }
    }

    /// <summary>Runs a call into the audio library; a failure turns audio silent for the rest of the run.</summary>
    internal void Guard(Action<Sound> call, Sound sound)
    {
        if (!DeviceReady) return;
        try { call(sound); }
        catch (Exception e) { Fail(e); }
    }

    internal void Guard(Action<Sound, float> call, Sound sound, float value)
    {
        if (!DeviceReady) return;
        try { call(sound, value); }
        catch (Exception e) { Fail(e); }
    }

    internal void Fail(Exception e)
    {
        if (!DeviceReady) return;
        DeviceReady = false;
        Log.Warning($"AudioSystem: the audio library failed ({e.GetType().Name}: {e.Message}); sounds are silent from now on.");
    }
}
