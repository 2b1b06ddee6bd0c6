/*
 * Plays the home screen of a headless game through simulated key and pad input and checks which
 * control holds the focus after each press. One helper turns a key into a full press, and the
 * single test walks down with the arrows, crosses with the d-pad, then opens an overlay with
 * Enter.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Navigation;

namespace LoopQuest.Tests.Controls;

/// <summary>Menus walked with the arrows or the d-pad and pressed with Enter or A.</summary>
public class MenuKeysTests
{
    /// <summary>
    /// One step runs with the key down and one with it up, so that repeated calls count as separate
    /// presses.
    /// </summary>
    static void Key1(NavKit kit, Key key)
    {
        kit.Host.Input.KeyDown(key);
        kit.Host.Step();
        kit.Host.Input.KeyUp(key);
        kit.Host.Step();
    }

    [Fact]
    public void The_arrows_walk_the_home_screen_down_to_the_shop_and_Enter_opens_it()
    {
        using var kit = new NavKit((1, 0));
        kit.GoHome();
        var menus = SceneManager.FindObjectOfType<DesktopKeys>()!;
        string? name = null;
        var seen = new HashSet<string>();
        // Either button ends the walk, and the cap of 12 turns a stuck focus into a failed
        // assertion.
        for (var i = 0; i < 12 && name is not ("btnShop" or "btnTheme"); i++)
        {
            Key1(kit, Key.Down);
            name = menus.GameObject.GetComponent<MenuKeys>()?.Focused?.Name;
            if (name != null) seen.Add(name);
        }
        Assert.True(name is "btnShop" or "btnTheme", $"walked {string.Join(", ", seen)}");
        Assert.True(seen.Count >= 2, "each arrow should move the frame");
        // The d-pad walks the same way: across to the other of the two.
        kit.Host.Input.PadButtonDown(name == "btnShop" ? PadButton.DpadLeft : PadButton.DpadRight);
        kit.Host.Step();
        kit.Host.Input.PadButtonUp(PadButton.DpadLeft);
        kit.Host.Input.PadButtonUp(PadButton.DpadRight);
        kit.Host.Step();
        Assert.NotEqual(name, menus.GameObject.GetComponent<MenuKeys>()!.Focused?.Name);
        Key1(kit, Key.Enter);
        kit.Host.RunSeconds(0.5);
        Assert.Contains(UIManager.Instance!.currentOverlayGroups, g => g is UITheme or UIShop);
    }
}
