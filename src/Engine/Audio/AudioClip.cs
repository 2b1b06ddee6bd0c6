using Raylib_cs;

namespace LoopQuest.Engine;

/// <summary>
/// A sound read from a WAV or Ogg Vorbis file. Its length is always known; it is audible only when the loop
/// has a working audio device. Clips are cached per loop by path and released when the loop ends.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string path, int frames, int sampleRate, int channels)
    {
        Name = name;
        Path = path;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>File name without extension, or the name given to a clip made in code.</summary>
    public string Name { get; }
    /// <summary>Full path of the file it was read from; the name for a clip made in code.</summary>
    public string Path { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Duration at pitch 1, in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>True when the clip's data sits in the audio device, so playing it makes a sound.</summary>
    public bool IsAudible => HasNative;

    internal Sound Native;
    internal bool HasNative;
    // Extra voices of this clip for overlapping one-shots; made on demand, reused once finished.
    internal readonly List<Sound> OneShotVoices = new();
    internal int NextVoice;

    /// <summary>
    /// The clip at <paramref name="path"/> (relative paths are inside <see cref="ContentPaths.Root"/>), loaded
    /// once per loop. None, with one warning naming the file, when it cannot be read (an error when no loop runs).
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var sys = AudioSystem.Current;
        if (sys == null)
        {
            Log.Error($"AudioClip: cannot load '{path}' with no game loop running.");
            return null;
        }
        return sys.LoadClip(path);
    }

    public override string ToString() => Name;
}
