using LoopQuest.Engine;
using LoopQuest.Game.Data;
using Tamber.Common;

namespace LoopQuest.Game.UI;

/// <summary>One named sound as the designer sets it up; <see cref="source"/> is made when the manager starts.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>Lookup key, exact match.</summary>
    public string name = "";
    /// <summary>The sound data; none when its file could not be read (the sound is then silent).</summary>
    public AudioClip? clip;
    public float pitch = 1f;
    /// <summary>The sound's own loudness 0..1, multiplied by the effects volume.</summary>
    public float volume = 1f;
    public bool loop;
    /// <summary>The effect's own player, made at the manager's start.</summary>
    public AudioSource? source;
}

/// <summary>
/// The scene's sounds by name: effects, each on its own player or overlapping on a shared one-shot channel, and a
/// song channel. Volumes follow the "MusicVolume" and "SfxVolume" preferences live. With no audio device every
/// player keeps time silently.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    /// <summary>Music volume in force, 0..1.</summary>
    public float bgMusicVolume = 1f;
    /// <summary>The songs.</summary>
    public Sound[] backgroudMusic = [];
    /// <summary>Effects volume in force, 0..1.</summary>
    public float sfxVolume = 1f;
    /// <summary>The effects.</summary>
    public Sound[] sfxs = [];
    /// <summary>The song channel.</summary>
    public AudioSource? bgMusicAudioSource;
    /// <summary>The shared channel of the one-shot effects.</summary>
    public AudioSource? sfxAudioSource;

    /// <summary>Names asked for and found since the scene started, oldest first (kept short; tests and the log read it).</summary>
    public readonly List<string> Played = new(PlayedKept);
    // Room for all from the start: a blocked knock mid-drag must not grow the list.
    const int PlayedKept = 64;

    bool started;

    protected override void Start() => Setup();

    // A sound asked for in the frame the manager was made, before its start, still plays.
    void Setup()
    {
        if (started) return;
        started = true;
        bgMusicVolume = DataHelper.MusicVolume;
        sfxVolume = DataHelper.SfxVolume;

        bgMusicAudioSource = GameObject.AddComponent<AudioSource>();
        bgMusicAudioSource.Volume = bgMusicVolume;
        sfxAudioSource = GameObject.AddComponent<AudioSource>();
        sfxAudioSource.Volume = sfxVolume;

        foreach (var s in sfxs)
        {
            if (s == null) continue;
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.Pitch = s.pitch;
            source.Loop = s.loop;
            source.Volume = s.volume * sfxVolume;
            s.source = source;
        }

        DataHelper.RegisterDataChangedCallback(DataHelper.MusicVolumeKey, v => SetMusicVolume(ToVolume(v)));
        DataHelper.RegisterDataChangedCallback(DataHelper.SfxVolumeKey, v => SetSfxVolume(ToVolume(v)));
    }

    static float ToVolume(object value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => 1f,
    };

    Sound? Find(Sound[] sounds, string name)
    {
        foreach (var s in sounds)
            if (s != null && s.name == name) return s;
        Log.Warning("Sound: " + name + " not found!", this);
        return null;
    }

    void Record(string name)
    {
        if (Played.Count >= PlayedKept) Played.RemoveAt(0);
        Played.Add(name);
    }

    /// <summary>Plays the song <paramref name="name"/> from its start on the song channel, at the music volume.</summary>
    public void PlayThemeSong(string name)
    {
        Setup();
        var song = Find(backgroudMusic, name);
        if (song == null || bgMusicAudioSource == null) return;
        Record(name);
        bgMusicAudioSource.Clip = song.clip;
        bgMusicAudioSource.Pitch = song.pitch;
        bgMusicAudioSource.Loop = song.loop;
        if (song.clip != null) bgMusicAudioSource.Play();
    }

    /// <summary>Plays an effect on its own player: from the start when <paramref name="forceRestart"/> or when it is not playing.</summary>
    public void PlaySFX(string name, bool forceRestart = true)
    {
        Setup();
        var s = Find(sfxs, name);
        if (s == null) return;
        Record(name);
        // A clip that could not be read was reported when it was loaded; it stays silent.
        if (s.source == null || s.clip == null) return;
        if (forceRestart || !s.source.IsPlaying) s.source.Play();
    }

    /// <summary>Plays an effect once on the shared channel, at its player's volume; several may overlap.</summary>
    public void PlaySFXOneShot(string name)
    {
        Setup();
        var s = Find(sfxs, name);
        if (s == null) return;
        Record(name);
        if (s.source == null || s.clip == null || sfxAudioSource == null) return;
        sfxAudioSource.Volume = s.source.Volume;
        sfxAudioSource.Pitch = s.pitch;
        sfxAudioSource.PlayOneShot(s.clip);
    }

    /// <summary>Stops an effect's own player.</summary>
    public void StopSFX(string name)
    {
        Setup();
        Find(sfxs, name)?.source?.Stop();
    }

    void SetMusicVolume(float volume)
    {
        if (IsDestroyed) return;
        bgMusicVolume = volume;
        if (bgMusicAudioSource != null) bgMusicAudioSource.Volume = volume;
    }

    void SetSfxVolume(float volume)
    {
        if (IsDestroyed) return;
        sfxVolume = volume;
        if (sfxAudioSource != null) sfxAudioSource.Volume = volume;
        foreach (var s in sfxs)
            if (s?.source != null) s.source.Volume = s.volume * volume;
    }

    /// <summary>Plays an effect on the scene's manager, if there is one.</summary>
    public static void Play(string name) => Instance?.PlaySFX(name, true);

    /// <summary>
    /// The scene's manager with <paramref name="effects"/> and <paramref name="songs"/>; the game's own sound set
    /// (<see cref="GameSoundSet"/>) when none are given.
    /// </summary>
    public static AudioManager Create(Sound[]? effects = null, Sound[]? songs = null)
    {
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        var manager = go.AddComponent<AudioManager>();
        manager.sfxs = effects ?? GameSoundSet.Effects();
        manager.backgroudMusic = songs ?? GameSoundSet.Songs();
        go.SetActive(true);
        return manager;
    }
}

/// <summary>
/// The game's sounds: the five effects the board and screens play and the song for scenes that want one, read
/// from content/sounds (made by tools/SoundTool). A file that cannot be read is one warning naming it; that
/// sound is then silent and the game plays on.
/// </summary>
public static class GameSoundSet
{
    public const string Folder = "sounds";
    public const string ThemeSong = "theme_song";

    /// <summary>Name and own volume of every effect; the blocked knock comes often, so it sits a little lower.</summary>
    static readonly (string Name, float Volume)[] effects =
    [
        ("solve_ring", 0.9f),
        ("rotate_blocked", 0.7f),
        ("bomb_exploded", 1f),
        ("win_game", 1f),
        ("button_click", 0.8f),
    ];

    public static Sound[] Effects() => effects.Select(e => new Sound { name = e.Name, volume = e.Volume, clip = Load(e.Name) }).ToArray();

    public static Sound[] Songs() => [new Sound { name = ThemeSong, loop = true, clip = Load(ThemeSong) }];

    static AudioClip? Load(string name) => AudioClip.Load(Folder + "/" + name + ".wav");
}
