using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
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
            Tap(host, ad.btnClose!);
        }
    }

    /// <summary>Closes the advertisement on screen before its end.</summary>
    public static void Skip(HeadlessHost host)
    {
        var ad = AppLovinManager.Showing;
        Assert.NotNull(ad);
        Tap(host, ad.btnSkip!);
    }

    public static void Tap(HeadlessHost host, Component control)
    {
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(control.GameObject).GetWorldRect();
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        host.Input.PointerDown(at);
        host.Step();
        host.Input.PointerUp(at);
        host.Step();
    }
}
