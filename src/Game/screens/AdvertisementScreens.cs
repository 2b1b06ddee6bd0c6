/*
 * Builds the widgets of the simulated advertisement and of the mediation debugger, and writes the
 * debugger's text. Both Build methods hang their widgets under the component they are given, store
 * in its fields the texts and buttons it drives later, and wire the buttons to its own methods.
 * Neither holds state here, so all progress lives in the component passed in. DebuggerText is
 * separate: it reads the mediation and AppLovinManager at the moment of the call and returns a
 * plain string.
 */
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Platform;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>The local mediation's advertisement card and debugger, drawn with the screen kit.</summary>
public sealed class AdvertisementScreens : IAdScreens
{
    /// <summary>
    /// Creation order is drawing order: the dimming sheet comes first, then the card, then the skip
    /// button. Everything is placed by hand, from the card's top edge down to the network line and
    /// from its bottom edge up to the countdown, so a change of one height means moving its
    /// neighbours too.
    /// </summary>
    public void BuildCard(SimulatedAdvertisement ad, AdInfo info)
    {
        var root = ad.Transform;
        // Swallows every touch: nothing behind the advertisement may be pressed while it plays.
        var dim = new GameObject("pnlBlockInput", root).AddComponent<Image>();
        // Stretched over the whole parent, so touches outside the card are caught as well as those
        // on it.
        dim.RectTransform.FillParent();
        dim.Color = new Color(0.04f, 0.04f, 0.07f, 0.96f);

        var card = new GameObject("pnlAd", root).AddComponent<Image>();
        card.RectTransform.SizeDelta = new Vector2(900, 1300);
        card.Color = Color.FromBytes(250, 244, 228);
        card.CornerRadius = 56;
        // The card and its decorations ignore touches, which then land on the blocking sheet
        // behind them. Only the buttons respond.
        card.RaycastTarget = false;

        var badge = Place(card.Transform, "imgBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(260, 70), new Vector2(40, -40));
        var badgeImg = badge.GameObject.AddComponent<Image>();
        badgeImg.Color = Color.FromBytes(255, 196, 0);
        badgeImg.CornerRadius = 35;
        badgeImg.RaycastTarget = false;
        Label(badge.Transform, "Advertisement", 36, Color.FromBytes(40, 30, 0));

        // A made-up product drawn from shapes: three interlocking rings.
        var art = Place(card.Transform, "pnlArt", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 380), new Vector2(0, -170));
        Color[] inks = [Color.FromBytes(230, 80, 90), Color.FromBytes(70, 140, 230), Color.FromBytes(80, 190, 120)];
        // The middle ring sits higher than the outer two: the centres are (-170, -30), (0, 40) and
        // (170, -30). Rings 250 wide at steps of 170 overlap by 80 across.
        for (var i = 0; i < 3; i++)
        {
            var ring = Place(art.Transform, "ring" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(250, 250), new Vector2((i - 1) * 170, i == 1 ? 40 : -30));
            var img = ring.GameObject.AddComponent<Image>();
            img.Color = inks[i];
            // Half of the 250 side, which turns the square image into a disc. The hole does the
            // same with 75 for its 150 side, leaving a band 50 thick.
            img.CornerRadius = 125;
            img.RaycastTarget = false;
            var hole = Place(ring.Transform, "hole", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
            var holeImg = hole.GameObject.AddComponent<Image>();
            // The hole is not transparent: it is a disc painted in the card's own colour. If the
            // card colour changes, this one must change with it.
            holeImg.Color = Color.FromBytes(250, 244, 228);
            holeImg.CornerRadius = 75;
            holeImg.RaycastTarget = false;
        }

        var ink = Color.FromBytes(40, 36, 50);
        var title = Place(card.Transform, "txtTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(820, 110), new Vector2(0, -590));
        Label(title.Transform, "Ring Garden", 80, ink);
        var pitch = Place(card.Transform, "txtPitch", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(820, 80), new Vector2(0, -700));
        Label(pitch.Transform, "A calm puzzle of turning rings", 44, ink.WithAlpha(0.75f));
        var network = Place(card.Transform, "txtNetwork", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(820, 60), new Vector2(0, -790));
        // Kept on the advertisement so that it can reach the line after the card is built.
        ad.txtNetwork = Label(network.Transform, "served by " + info.NetworkName + " (simulated)", 32, ink.WithAlpha(0.5f));

        // The lower part stacks upward from the card's bottom edge: Close covers 50 to 170, Learn
        // more 190 to 300 and the countdown 330 to 420.
        var count = Place(card.Transform, "txtCountdown", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(820, 90), new Vector2(0, 330));
        ad.txtCountdown = Label(count.Transform, "", 52, ink);

        var learn = Place(card.Transform, "btnLearnMore", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(420, 110), new Vector2(0, 190));
        ad.btnLearnMore = ScreenKit.Button(learn, "Learn more", 46, Color.FromBytes(70, 112, 230), Color.White, ad.LearnMore);

        // Parented to the root and not the card, so it stays in the screen's top right corner,
        // outside the card's layout.
        var skip = Place(root, "btnSkip", new Vector2(1, 1), new Vector2(1, 1), new Vector2(300, 90), new Vector2(-30, -30));
        // Skip and Close both call the same Close method, so whether a reward is due has to be
        // decided there and not by which button was pressed.
        ad.btnSkip = ScreenKit.Button(skip, "Skip (no reward)", 34, new Color(1, 1, 1, 0.22f), Color.White, ad.Close);

        var close = Place(card.Transform, "btnClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(420, 120), new Vector2(0, 50));
        ad.btnClose = ScreenKit.Button(close, "Close", 54, Color.FromBytes(60, 170, 100), Color.White, ad.Close);
        // Starts hidden, which leaves Skip as the only visible way to close until the
        // advertisement's own code activates this button.
        close.GameObject.SetActive(false);
    }

    /// <summary>
    /// The unit text starts empty and is only stored on the debugger here; DebuggerText produces
    /// the content for it.
    /// </summary>
    public void BuildDebugger(MediationDebugger dbg)
    {
        var root = dbg.Transform;
        var dim = new GameObject("pnlBlockInput", root).AddComponent<Image>();
        // Covers the full parent, so the scene behind the panel is dimmed everywhere.
        dim.RectTransform.FillParent();
        dim.Color = new Color(0, 0, 0, 0.6f);

        var panel = new GameObject("pnlDebugger", root).AddComponent<Image>();
        panel.RectTransform.SizeDelta = new Vector2(940, 1200);
        panel.Color = Color.FromBytes(28, 30, 38);
        panel.CornerRadius = 32;

        var title = ScreenKit.Place(panel.Transform, "txtTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(880, 100), new Vector2(0, -30));
        ScreenKit.Label(title.Transform, "text", "Mediation Debugger", 60, Color.White);
        var body = ScreenKit.Place(panel.Transform, "txtUnits", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(860, 860), new Vector2(0, -150));
        dbg.txtUnits = ScreenKit.Label(body.Transform, "text", "", 36, Color.FromBytes(220, 224, 235), TextAnchor.UpperLeft);
        // Lines wider than the 860 box wrap instead of running out of the panel.
        dbg.txtUnits.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var close = ScreenKit.Place(panel.Transform, "btnClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(360, 110), new Vector2(0, 40));
        dbg.btnClose = ScreenKit.Button(close, "Close", 48, new Color(1, 1, 1, 0.18f), Color.White, dbg.Close);
    }

    /// <summary>
    /// The result is a snapshot: nothing updates it afterwards, so a live display has to call this
    /// again.
    /// </summary>
    public string DebuggerText(LocalAdMediation mediation)
    {
        // The SDK key is reported only as set or none, and its value is not shown. Numbers use the
        // invariant culture, so the decimal mark is a point on every device, and "0.##" drops
        // trailing zeros: 1.50 reads 1.5 and 2 reads 2.
        var lines = new List<string>
        {
            "SDK: " + (mediation.IsInitialized ? "initialised" : "starting"),
            "SDK key: " + (mediation.SdkKey.Length > 0 ? "set" : "none"),
            string.Create(CultureInfo.InvariantCulture, $"Load latency {mediation.LoadLatencySeconds:0.##} s, failure rate {mediation.FailRate:0.##}, fill {(mediation.Fill ? "on" : "off")}"),
            "",
            "Rewarded ad units:",
        };
        // The unit in use is marked with "> " and the others get two spaces, which keeps the
        // column aligned. A unit the mediation has no entry for is listed as Idle.
        var current = AppLovinManager.currentRewardedAdId;
        foreach (var unit in AppLovinManager.RewardedAdIds)
            lines.Add((unit == current ? "> " : "  ") + unit + "  " + mediation.Units.GetValueOrDefault(unit, AdUnitState.Idle));
        // Without this line an empty list would leave the heading with nothing under it.
        if (AppLovinManager.RewardedAdIds.Count == 0) lines.Add("  (none in the settings)");
        lines.Add("");
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"Shows on this unit: {AppLovinManager.RewardedAdCount} of {AppLovinManager.AdCountToChangeAdUnit}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Failed loads in a row: {AppLovinManager.RewardedAd_RetryAttempt}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Rewarded displays so far: {AppLovinManager.totalRewardedAds}"));
        return string.Join("\n", lines);
    }

    static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position) =>
        ScreenKit.Place(parent, name, anchor, pivot, size, position);

    static Text Label(Transform parent, string value, float size, Color color) => ScreenKit.Label(parent, "text", value, size, color);
}
