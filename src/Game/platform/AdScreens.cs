using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

/// <summary>
/// What the local mediation puts on the screen: the advertisement's card and the mediation debugger. The
/// mediation runs them; the game's screens draw them (they know the screen kit and the ad rotation).
/// </summary>
public interface IAdScreens
{
    /// <summary>Builds the card under the advertisement's object and links its countdown, network line and buttons.</summary>
    void BuildCard(SimulatedAdvertisement ad, AdInfo info);

    /// <summary>Builds the debugger's panel under its object and links its text and close button.</summary>
    void BuildDebugger(MediationDebugger dbg);

    /// <summary>The debugger's text: the mediation's state and every ad unit of the rotation.</summary>
    string DebuggerText(LocalAdMediation mediation);
}

/// <summary>The screens in use; the game hands over its own when its assembly loads.</summary>
public static class AdScreens
{
    public static IAdScreens Current { get; set; } = null!;
}
