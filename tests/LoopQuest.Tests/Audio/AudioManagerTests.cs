/*
 * Checks the game's audio manager: volumes that follow the stored settings, restarting of effects,
 * one-shots, unknown names and unusable sound files. Before each test the content root is pointed
 * at a temporary folder with two generated sounds, and preferences are switched to an in-memory
 * store. Tests then build a manager, play sounds by name, and read its audio sources, its list of
 * played names and the captured log. Disposal puts the previous content root back.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.SoundTool;
using LoopQuest.Tests.Storage;

namespace LoopQuest.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    readonly TempDataDir content = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body changes the root, so it holds the
    /// value to restore.
    /// </summary>
    readonly string contentWas = ContentPaths.Root;
    readonly HeadlessHost host;
    readonly PreferenceStore prefs = PreferenceStore.InMemory();

    public AudioManagerTests()
    {
        ContentPaths.Root = content.Path;
        Directory.CreateDirectory(content.File("sounds"));
        // Ding lasts half a second; the restart test's timings depend on that length.
        File.WriteAllBytes(content.File("sounds/ding.wav"), SoundFiles.Wave(0.5));
        File.WriteAllBytes(content.File("sounds/knock.wav"), SoundFiles.Wave(0.2));
        host = new HeadlessHost();
        Prefs.Use(prefs);
    }

    public void Dispose()
    {
        // Teardown runs in reverse: the engine stops before its content root changes, and the
        // folder goes last.
        host.Dispose();
        ContentPaths.Root = contentWas;
        content.Dispose();
    }

    /// <summary>
    /// Builds a manager with two effects and one song, the song reusing the ding file. One frame is
    /// stepped before it is returned, so tests can go on to read the sources that belong to the
    /// sounds.
    /// </summary>
    AudioManager Manager(float dingVolume = 1f, float knockVolume = 0.5f)
    {
        var manager = AudioManager.Create(
            [
                new Sound { name = "ding", clip = AudioClip.Load("sounds/ding.wav"), volume = dingVolume },
                new Sound { name = "knock", clip = AudioClip.Load("sounds/knock.wav"), volume = knockVolume, pitch = 1.25f },
            ],
            [new Sound { name = "song", clip = AudioClip.Load("sounds/ding.wav"), volume = 0.3f, loop = true }]);
        host.Step();
        return manager;
    }

    /// <summary>
    /// Expects the name to exist and its source to be made already; an unknown name throws here.
    /// </summary>
    static float VolumeOf(AudioManager m, string name) => m.sfxs.First(s => s.name == name).source!.Volume;

    [Fact]
    public void Effect_volumes_follow_the_stored_effects_volume_live()
    {
        // Stored before the manager exists, so this covers the volume picked up at creation; the
        // later changes cover live updates.
        DataHelper.SfxVolume = 0;
        var m = Manager();
        Assert.Equal((0f, 0f, 0f), (VolumeOf(m, "ding"), VolumeOf(m, "knock"), m.sfxAudioSource!.Volume));
        m.PlaySFX("ding");
        // A sound at zero volume still counts as playing.
        Assert.True(m.sfxs[0].source!.IsPlaying);

        DataHelper.SfxVolume = 1;
        // Each source gets its own volume times the stored one: 1 x 1 for ding and 0.5 x 1 for
        // knock.
        Assert.Equal((1f, 0.5f, 1f), (VolumeOf(m, "ding"), VolumeOf(m, "knock"), m.sfxAudioSource.Volume));
        // A one-shot sounds at its effect's volume and pitch.
        m.PlaySFXOneShot("knock");
        Assert.Equal((0.5f, 1.25f), (m.sfxAudioSource.Volume, m.sfxAudioSource.Pitch));

        // The song channel keeps the music volume, not the song's own.
        m.PlayThemeSong("song");
        Assert.Equal((1f, true, true), (m.bgMusicAudioSource!.Volume, m.bgMusicAudioSource.Loop, m.bgMusicAudioSource.IsPlaying));
        DataHelper.SfxVolume = 0;
        // Muting effects silences both effect sources but must leave the music channel at 1.
        Assert.Equal((0f, 0f, 1f), (VolumeOf(m, "ding"), VolumeOf(m, "knock"), m.bgMusicAudioSource.Volume));
    }

    [Fact]
    public void PlaySFX_restarts_only_when_asked_or_when_the_effect_has_ended()
    {
        var m = Manager();
        var ding = m.sfxs[0].source!;

        m.PlaySFX("ding", forceRestart: true);
        host.RunSeconds(0.3);
        // At 0.3 s ding is still sounding, so this call does nothing and the sound ends at 0.5 s,
        // before the check at 0.55 s. Had it restarted, it would still be playing.
        m.PlaySFX("ding", forceRestart: false);
        host.RunSeconds(0.25);
        Assert.False(ding.IsPlaying);

        // Ding has ended, so it starts even without force. The forced call 0.3 s later begins a
        // new pass, which is only 0.25 s old at the last check.
        m.PlaySFX("ding", forceRestart: false);
        host.RunSeconds(0.3);
        m.PlaySFX("ding", forceRestart: true);
        host.RunSeconds(0.25);
        Assert.True(ding.IsPlaying);
    }

    [Fact]
    public void Two_one_shots_in_one_frame_both_sound_and_leave_the_effects_own_player_alone()
    {
        var m = Manager();
        m.PlaySFXOneShot("knock");
        m.PlaySFXOneShot("knock");

        // Both one-shots overlap on the shared effects channel, while knock's own source stays
        // idle.
        Assert.Equal(2, m.sfxAudioSource!.OneShotsPlaying);
        Assert.False(m.sfxs[1].source!.IsPlaying);
        Assert.Equal(["knock", "knock"], m.Played);
    }

    [Fact]
    public void Unknown_names_warn_and_play_nothing()
    {
        var m = Manager();
        using var log = Log.Capture();

        m.PlaySFX("nope", true);
        m.PlaySFXOneShot("nope");
        // Ding exists as an effect but not as a song; the two lists are searched separately, so
        // this must warn as well.
        m.PlayThemeSong("ding");
        m.StopSFX("nope");

        Assert.Equal(["Sound: nope not found!", "Sound: nope not found!", "Sound: ding not found!", "Sound: nope not found!"], log.Messages);
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.Empty(m.Played);
        Assert.False(m.sfxAudioSource!.IsPlaying);
    }

    [Fact]
    public void A_missing_or_broken_sound_file_is_one_warning_naming_it_and_the_sound_is_silent()
    {
        // The parameterless Create loads the game's full sound list, so each name gets a valid
        // file first. Only the two spoiled below may then cause messages.
        foreach (var (name, _) in GameSounds.All)
            File.WriteAllBytes(content.File($"sounds/{name}.wav"), SoundFiles.Wave(0.1));
        File.Delete(content.File("sounds/solve_ring.wav"));
        File.WriteAllText(content.File("sounds/button_click.wav"), "not a sound");
        using var log = Log.Capture();

        var m = AudioManager.Create();
        host.Step();
        m.PlaySFX("solve_ring");
        m.PlaySFXOneShot("button_click");
        m.PlaySFX("win_game");

        Assert.Equal(
            [
                $"AudioClip: cannot load '{content.File("sounds/solve_ring.wav")}' (the file does not exist).",
                $"AudioClip: cannot load '{content.File("sounds/button_click.wav")}' (it is neither a WAV nor an Ogg Vorbis file).",
            ], log.Messages);
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        // The played list records names that were found, even where the clip failed to load, so a
        // silent sound still appears in it.
        Assert.Equal(["solve_ring", "button_click", "win_game"], m.Played);
        Assert.True(m.sfxs.First(s => s.name == "win_game").source!.IsPlaying);

        // A second scene's manager reads the same files without telling again.
        GameObject.Destroy(m.GameObject);
        host.Step();
        AudioManager.Create();
        host.Step();
        // The captured log still holds the first two messages, so a repeated report would push the
        // count above 2.
        Assert.Equal(2, log.Messages.Count());
    }
}
