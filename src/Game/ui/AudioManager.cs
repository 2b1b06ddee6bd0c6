using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>
/// The scene's sound effects by name. Until the sound set is wired, effects are only recorded
/// (<see cref="Played"/>), so the board's logic and its tests hear what would play.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    /// <summary>Names played since the scene started, oldest first (kept short).</summary>
    public readonly List<string> Played = new();

    /// <summary>Plays an effect on its own player; restarts it when asked or when it is not playing.</summary>
    public void PlaySFX(string name, bool forceRestart = true) => Record(name);

    /// <summary>Plays an effect once on the shared channel; several may overlap.</summary>
    public void PlaySFXOneShot(string name) => Record(name);

    public void StopSFX(string name) { }

    void Record(string name)
    {
        if (Played.Count >= 64) Played.RemoveAt(0);
        Played.Add(name);
    }

    /// <summary>Plays an effect on the scene's manager, if there is one.</summary>
    public static void Play(string name) => Instance?.PlaySFX(name, true);
}
