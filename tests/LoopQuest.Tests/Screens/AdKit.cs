using LoopQuest.Engine;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

/// <summary>The player's side of the simulated advertisement: watching it to the end, or skipping it.</summary>
static class AdKit
{
    /// <summary>Lets the advertisement on screen (if any) run out, then taps its close button.</summary>
    public static void WatchToTheEnd(HeadlessHost host)
    {
        host.RunSeconds(AppLovinManager.TestAdSeconds + 0.2);
        if (AppLovinManager.Showing is { } ad)
        {
            Assert.True(ad.Watched);
            host.Tap(ad.btnClose!);
        }
    }

    /// <summary>Closes the advertisement on screen before its end.</summary>
    public static void Skip(HeadlessHost host)
    {
        var ad = AppLovinManager.Showing;
        Assert.NotNull(ad);
        host.Tap(ad.btnSkip!);
    }
}
