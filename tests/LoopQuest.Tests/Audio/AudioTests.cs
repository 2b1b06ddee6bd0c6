/*
 * Checks how sounds load and how long they play, using small sound files written to a temporary
 * folder. The constructor points the process-wide content root at that folder and Dispose puts the
 * old root back, so the tests must not run beside others that read content. A typical test starts
 * a HeadlessHost, loads a clip by path, plays it on a source and steps the host on, checking just
 * before and just after the moment the sound should end. The loading tests capture the log as
 * well, because a refused file shows only as a null clip and one message.
 */
using LoopQuest.Engine;
using LoopQuest.Tests.Storage;

namespace LoopQuest.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly TempDataDir content = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body changes the root; read
    /// any later, it would hold the temporary path.
    /// </summary>
    readonly string contentWas = ContentPaths.Root;

    public AudioTests()
    {
        ContentPaths.Root = content.Path;
        // The folder has to exist first, since WriteAllBytes does not create it.
        Directory.CreateDirectory(content.File("sounds"));
        File.WriteAllBytes(content.File("sounds/solve_ring.wav"), SoundFiles.Wave(0.5));
        File.WriteAllBytes(content.File("sounds/click.wav"), SoundFiles.Wave(0.2, 22050, 2));
    }

    public void Dispose()
    {
        ContentPaths.Root = contentWas;
        content.Dispose();
    }

    static AudioSource NewSource() => new GameObject("audio").AddComponent<AudioSource>();

    /// <summary>
    /// The 0.5 s clip is restarted at 0.3 s. After 0.4 s more it still plays, though 0.7 s have
    /// passed since the first Play, and at 0.55 s after the restart it has ended.
    /// </summary>
    [Fact]
    public void Play_lasts_the_clip_length_over_pitch_in_real_time_and_restarts_from_the_start()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Load("sounds/solve_ring.wav")!;
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Equal("solve_ring", clip.Name);
        Assert.False(clip.IsAudible);
        var source = NewSource();
        source.Clip = clip;

        source.Play();
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.3);
        source.Play();
        // With the time scale at zero from here to the end, a source that followed scaled time
        // would never finish.
        Time.TimeScale = 0;
        host.RunSeconds(0.4);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.15);
        Assert.False(source.IsPlaying);

        // Pitch 2 halves the length to 0.25 s, so the clip still plays at 0.2 s and is over at 0.3
        // s.
        source.Pitch = 2;
        source.Play();
        host.RunSeconds(0.2);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loop_plays_until_stopped_or_until_the_pass_it_is_in_ends()
    {
        using var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioClip.Load("sounds/solve_ring.wav");
        source.Loop = true;

        source.Play();
        // 3.2 s is six full passes and part of a seventh, so only looping can keep the source
        // playing.
        host.RunSeconds(3.2);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        host.RunSeconds(1.2);
        // Switched off at 1.2 s, inside the third pass (1.0 to 1.5 s). That pass plays out: still
        // on at 1.45 s, over at 1.55 s.
        source.Loop = false;
        host.RunSeconds(0.25);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_for_its_own_length_and_stop_together()
    {
        using var host = new HeadlessHost();
        var click = AudioClip.Load("sounds/click.wav")!;
        var ring = AudioClip.Load("sounds/solve_ring.wav")!;
        var channel = NewSource();

        channel.PlayOneShot(click);
        channel.PlayOneShot(click, 0.5f);
        channel.PlayOneShot(ring);
        Assert.Equal(3, channel.OneShotsPlaying);
        Assert.True(channel.IsPlaying);
        // Both 0.2 s clicks are over by 0.25 s, while the 0.5 s ring goes on; a lower volume does
        // not change the length.
        host.RunSeconds(0.25);
        Assert.Equal(1, channel.OneShotsPlaying);

        channel.PlayOneShot(click);
        channel.Stop();
        Assert.Equal(0, channel.OneShotsPlaying);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_a_disabled_source_does_not_play()
    {
        using var host = new HeadlessHost();
        var source = NewSource();
        source.Clip = AudioClip.Load("sounds/solve_ring.wav");
        source.Play();
        source.PlayOneShot(source.Clip);
        using var log = Log.Capture();

        source.Enabled = false;
        // Disabling must end both the clip and the one-shot, and this Play must log a warning and
        // start nothing; the one IsPlaying check below covers all three.
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.True(log.Contains(LogLevel.Warning, "AudioSource: cannot play while disabled or inactive."));
    }

    /// <summary>
    /// File name, content and the reason the log must give. The WAV cut at 30 bytes has its 12-byte
    /// RIFF header, the 8-byte chunk header and only 10 of the 16 format bytes. A zero-length Wave
    /// is a complete header with no data.
    /// </summary>
    public static TheoryData<string, byte[], string> BadClips => new()
    {
        { "empty.wav", [], "the file is empty" },
        { "notes.ogg", "just some text"u8.ToArray(), "it is neither a WAV nor an Ogg Vorbis file" },
        { "cut.wav", SoundFiles.Wave(0.1)[..30], "its format chunk is cut short" },
        { "silent.wav", SoundFiles.Wave(0), "it holds no samples" },
        { "voice.ogg", SoundFiles.OggVorbisHeaders(4800, 48000, codec: "opus"), "it holds Opus, not Vorbis" },
        // An hour claimed by a file of a few bytes is refused before it is decoded.
        { "hour.ogg", SoundFiles.OggVorbisHeaders(44100L * 3600, 44100), "its 158760000 frames would take 1318 MiB decoded, more than the 64 MiB a sound may" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Unreadable_clip_is_none_with_one_error_naming_it(string name, byte[] bytes, string reason)
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(content.File(name), bytes);
        using var log = Log.Capture();

        Assert.Null(AudioClip.Load(name));
        // The second load must fail as quietly as it can: null again, but no second message.
        Assert.Null(AudioClip.Load(name));

        var full = Path.Combine(content.Path, name);
        Assert.Equal([$"AudioClip: cannot load '{full}' ({reason})."], log.Messages);
        // A bad file must not spoil loading for the good ones.
        Assert.NotNull(AudioClip.Load("sounds/solve_ring.wav"));
    }

    [Fact]
    public void A_sound_that_is_a_link_to_an_endless_device_is_refused_within_a_fixed_budget()
    {
        // There is no /dev/zero to link to on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var host = new HeadlessHost();
        var zero = content.File("sounds/zero.wav");
        File.CreateSymbolicLink(zero, "/dev/zero");
        using var log = Log.Capture();

        // Counts this thread's allocations only, and starts after the host and log are set up so
        // that their cost stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AudioClip.Load("sounds/zero.wav"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The message names the link inside the content folder, not the device it leads to.
        Assert.Equal([$"AudioClip: cannot load '{zero}' (not a regular file)."], log.Messages);
        Assert.True(allocated < 1024 * 1024, $"reading it took {allocated} bytes");
    }

    [Fact]
    public void Missing_clip_is_reported_and_good_clips_are_cached_by_path()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        Assert.Null(AudioClip.Load("sounds/nope.wav"));
        // A relative path and the full path to the same file must give the same clip object, so
        // the cache cannot be keyed on the text passed in.
        Assert.Same(AudioClip.Load("sounds/click.wav"), AudioClip.Load(content.File("sounds/click.wav")));

        Assert.Equal([$"AudioClip: cannot load '{content.File("sounds/nope.wav")}' (the file does not exist)."], log.Messages);
    }

    [Fact]
    public void Ogg_vorbis_length_comes_from_its_last_page()
    {
        using var host = new HeadlessHost();
        File.WriteAllBytes(content.File("song.ogg"), SoundFiles.OggVorbisHeaders(66150, 44100));

        var clip = AudioClip.Load("song.ogg")!;

        // The final granule position, 66150 frames, over 44100 per second gives 1.5 s. The file
        // holds no decodable audio, so the length can only come from the headers.
        Assert.Equal((66150, 44100, 2), (clip.Frames, clip.SampleRate, clip.Channels));
        Assert.Equal(1.5f, clip.Length, 4);
    }

    [Fact]
    public void Device_mode_without_a_device_keeps_time_like_silent_mode()
    {
        var modeWas = AudioSystem.Mode;
        // Set before the host is created, and restored in the finally block after the host has
        // been disposed, as the using variables end with the try block.
        AudioSystem.Mode = AudioMode.Device;
        try
        {
            // Captured before the host starts, so a warning given while the device is being opened
            // is caught.
            using var log = Log.Capture();
            using var host = new HeadlessHost();
            var source = NewSource();
            // Volume zero here and on the one-shot keeps the test silent on a machine that does
            // have a sound device.
            source.Volume = 0;
            source.Clip = AudioClip.Load("sounds/solve_ring.wav");
            var ready = AudioSystem.Current!.DeviceReady;

            source.Play();
            source.PlayOneShot(source.Clip, 0);
            host.RunSeconds(0.45);
            Assert.True(source.IsPlaying);
            host.RunSeconds(0.1);
            Assert.False(source.IsPlaying);

            // Passes with or without a device: the clip is audible exactly when the device is
            // ready, and a missing device must give a warning but no error.
            Assert.Equal(ready, source.Clip!.IsAudible);
            if (!ready) Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("AudioSystem: "));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            AudioSystem.Mode = modeWas;
        }
    }
}
