namespace LoopQuest.Game.Controls;

/// <summary>
/// Something in a level scene that the hard-mode clock waits for before its first second, such as the
/// lesson on the board controls in hard level 1. The in-game bar asks every active one each frame, so a hold
/// ends as soon as <see cref="HoldsCountdown"/> turns false or its object is hidden; no call back is needed.
/// A level without one starts its clock at once.
/// </summary>
public interface ICountdownHold
{
    /// <summary>True while the clock must not count yet.</summary>
    bool HoldsCountdown { get; }
}
