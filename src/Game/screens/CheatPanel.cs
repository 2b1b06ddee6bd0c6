/*
 * Builds the developer panel on the home screen and wires it to a Cheat component. That component
 * sits on the blank corner trigger, not on the panel, so it stays active while the panel is
 * hidden. Create gives it the input fields, the switch, the buttons and two callbacks, through
 * which it reaches the navigation and the heart counter. The panel is switched off as the last
 * step, after everything in it is wired.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>The developer panel's trigger and card on the home screen, wired to the navigation and the heart counter.</summary>
public static class CheatPanel
{
    /// <summary>
    /// Used as anchor and pivot at once: Top hangs a box from the middle of its parent's top edge,
    /// so more negative y values lie further down.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1);

    /// <summary>
    /// Puts the blank trigger in the bottom-left corner of <paramref name="parent"/> (the home screen) and the hidden
    /// panel above everything else in it.
    /// </summary>
    public static Cheat Create(Transform parent, ThemeConfig theme)
    {
        var ink = ThemeKit.Ink(theme);
        var panel = ThemeKit.Panel(theme);
        // The panel colour moved 15% towards the ink, so fields and minor buttons stand out from
        // the card in light and dark themes alike.
        var field = Color.Lerp(panel, ink, 0.15f);

        var trigger = ScreenKit.Place(parent, "btnCheat", Vector2.Zero, Vector2.Zero, new Vector2(120, 120), Vector2.Zero);
        // Clear, but it still takes the press; first in the screen, so any control it overlaps wins the press.
        trigger.GameObject.AddComponent<Image>().Color = Color.Clear;
        // Being first among its siblings also puts it beneath the panel, which is added to the
        // same parent further down.
        trigger.Transform.SetAsFirstSibling();
        var go = trigger.GameObject;
        var cheat = go.AddComponent<Cheat>();
        cheat.btnCheat = go.AddComponent<Button>();
        cheat.fullHearts = UIHeartData.ShownMaxHearts;
        // Does nothing when no navigation exists.
        cheat.onJump = (level, mode) => NavigationController.Instance?.LoadLevel(level, mode, null, true);
        // The counter is looked up on each call and not kept, and it is redrawn only while it is
        // visible in the hierarchy. With no counter in the scene the hearts still change, only
        // nothing is refreshed.
        cheat.onHeartsFilled = () =>
        {
            var counter = SceneManager.FindObjectOfType<UIHeartData>();
            if (counter != null && counter.GameObject.ActiveInHierarchy) counter.UpdateUI();
        };

        // Filled over the parent after the trigger, so the dimmed sheet lies above the controls
        // already there.
        var root = ScreenKit.Fill(parent, "pnlCheat");
        root.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var card = ScreenKit.Place(root.Transform, "pnlCard", Centre, Centre, new Vector2(880, 1180), Vector2.Zero);
        var back = card.GameObject.AddComponent<Image>();
        back.Color = panel;
        back.CornerRadius = 48;
        ScreenKit.Label(ScreenKit.Place(card.Transform, "txtTitle", Top, Top, new Vector2(700, 120), new Vector2(0, -40)).Transform, "text", "Developer", 72, ink);
        ScreenKit.Button(ScreenKit.Place(card.Transform, "btnClose", new Vector2(1, 1), new Vector2(1, 1), new Vector2(100, 100), new Vector2(-30, -30)),
            "×", 64, field, ink, cheat.Hide);

        // Accepts up to six digits. The last argument is the distance from the card's top,
        // negative for downwards.
        cheat.inputField = Field(card.Transform, "inputField", "Level number", ContentType.IntegerNumber, 6, field, ink, -200);
        var row = ScreenKit.Place(card.Transform, "rowHard", Top, Top, new Vector2(720, 110), new Vector2(0, -340));
        ScreenKit.Label(ScreenKit.Place(row.Transform, "txtHard", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(420, 100), Vector2.Zero).Transform,
            "text", "Hard mode", 50, ink, TextAnchor.MiddleLeft);
        cheat.loadHardLevel = UISettings.Switch(ScreenKit.Place(row.Transform, "loadHardLevel", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(180, 94), Vector2.Zero),
            Color.Lerp(panel, ink, 0.15f), ScreenKit.Accent);
        cheat.pwd = Field(card.Transform, "pwd", "Code", ContentType.Pin, 4, field, ink, -480);

        // The three wide buttons are 130 high at steps of 160, leaving gaps of 30. The last ends
        // 1090 below the top of a card 1180 high, so another row needs a taller card.
        ScreenKit.Button(ScreenKit.Place(card.Transform, "btnLoadLevel", Top, Top, new Vector2(720, 130), new Vector2(0, -640)),
            "Jump to level", 54, ScreenKit.Accent, Color.White, cheat.LoadLevel);
        cheat.btnCheatHeart = ScreenKit.Button(ScreenKit.Place(card.Transform, "btnCheatHeart", Top, Top, new Vector2(720, 130), new Vector2(0, -800)),
            "Full hearts", 54, field, ink, cheat.AddFullHeart);
        ScreenKit.Button(ScreenKit.Place(card.Transform, "btnResetTutorial", Top, Top, new Vector2(720, 130), new Vector2(0, -960)),
            "Hard-mode tutorial again", 48, field, ink, cheat.ResetTutorialHardModeControl);

        // Handed over before it is hidden, so the component holds the reference it needs to show
        // the panel later.
        cheat.pnlCheat = root.GameObject;
        root.GameObject.SetActive(false);
        return cheat;
    }

    /// <summary>
    /// Makes one 720 by 110 input box hung from the card's top at y.
    /// </summary>
    static InputField Field(Transform parent, string name, string hint, ContentType type, int limit, Color fill, Color ink, float y)
    {
        var rect = ScreenKit.Place(parent, name, Top, Top, new Vector2(720, 110), new Vector2(0, y));
        var back = rect.GameObject.AddComponent<Image>();
        back.Color = fill;
        back.CornerRadius = 24;
        var input = rect.GameObject.AddComponent<InputField>();
        input.ContentType = type;
        input.CharacterLimit = limit;
        // Inset by 30 on the left and right, so text does not touch the rounded ends.
        var inner = ScreenKit.Place(rect.Transform, "text area", Centre, Centre, new Vector2(660, 100), Vector2.Zero);
        // The hint and the typed text share one box and alignment, so typing starts exactly where
        // the hint stood.
        var placeholder = ScreenKit.Label(inner.Transform, "placeholder", hint, 46, ink.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        input.TextComponent = ScreenKit.Label(inner.Transform, "text", "", 50, ink, TextAnchor.MiddleLeft);
        input.Placeholder = placeholder;
        return input;
    }
}
