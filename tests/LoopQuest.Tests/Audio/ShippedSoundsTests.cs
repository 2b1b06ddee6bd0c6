/*
 * Checks the shipped WAV files against the sounds the tool generates, and checks that the game
 * loads them. The theory takes one name at a time from GameSounds.All, decodes that file,
 * regenerates the same sound in memory and compares the two sample by sample. It then limits
 * loudness and length, with a separate branch for the looping song. The fact builds an
 * AudioManager under a headless host while the log is captured, so that a sound that loads with a
 * warning fails the test.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.SoundTool;

namespace LoopQuest.Tests.Audio;

/// <summary>The sound files the game ships, against the tool that makes them.</summary>
public class ShippedSoundsTests
{
    public static TheoryData<string> Names => new(GameSounds.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_file_is_what_the_tool_makes_short_and_never_clipped(string name)
    {
        var path = ContentPaths.Resolve($"{GameSoundSet.Folder}/{name}.wav");
        var shipped = Wave.Decode(File.ReadAllBytes(path), out var rate);
        Assert.NotNull(shipped);
        var made = GameSounds.All.First(s => s.Name == name).Make();
        var expected = Wave.Quantize(made.Samples);

        // Regenerating gives the same file (a last-bit difference of the maths library aside).
        Assert.Equal((made.Rate, expected.Length), (rate, shipped!.Length));
        // Keeps the largest gap between samples, so one bad sample fails the file however well the
        // rest match: gaps of 0, 1 and 5 give 5, over the limit of 2.
        var worst = 0;
        for (var i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - shipped[i]));
        Assert.True(worst <= 2, $"{name}.wav differs from what the tool makes by {worst} steps: run tools/SoundTool");

        var peak = SoundTool.Program.PeakOf(shipped);
        Assert.InRange(SoundTool.Program.Db(peak), -12, -1);
        if (name == GameSoundSet.ThemeSong)
        {
            // The loop's seam is no bigger a step than the song takes anywhere else: no click.
            var largest = 0;
            for (var i = 1; i < shipped.Length; i++) largest = Math.Max(largest, Math.Abs(shipped[i] - shipped[i - 1]));
            Assert.True(Math.Abs(shipped[^1] - shipped[0]) <= largest, "the song clicks where it loops");
            Assert.InRange(shipped.Length / (double)rate, 10, 60);
        }
        else Assert.InRange(shipped.Length / (double)rate, 0.03, 2);
    }

    [Fact]
    public void The_game_reads_every_shipped_sound_without_a_word()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        var m = AudioManager.Create();
        host.Step();

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(["solve_ring", "rotate_blocked", "bomb_exploded", "win_game", "button_click"], m.sfxs.Select(s => s.name));
        Assert.All(m.sfxs, s => Assert.NotNull(s.clip));
        // The list pattern holds only for exactly one music entry, which must loop and have its
        // clip loaded.
        Assert.True(m.backgroudMusic is [{ loop: true, clip: not null }]);
    }
}
