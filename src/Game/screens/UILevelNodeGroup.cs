using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>A row of the level map for one mode: the level before the current one, the current one and those ahead.</summary>
public class UILevelNodeGroup : Component
{
    /// <summary>The mode this row follows: 0 normal, 1 hard.</summary>
    public int mode;
    /// <summary>The nodes in display order.</summary>
    public List<UILevelNode> uiLevelNodes = new();
    /// <summary>Says which level opens a node still ahead.</summary>
    public Text? txtLocked;
    DelayedCall? hideLocked;

    /// <summary>A finished node opens the level list at it; the current one plays; one ahead shakes and says what opens it.</summary>
    public void OnNodeTapped(UILevelNode node)
    {
        switch (node.Current)
        {
            case UILevelNode.Status.Completed:
                UIManager.Instance?.ShowUIGroupOverlay<UILevelList>();
                UIManager.Instance?.FindGroup<UILevelList>()?.ScrollTo(node.Level);
                break;
            case UILevelNode.Status.Active:
                NavigationController.Instance?.LoadCurrentLevel(null, true);
                break;
            default:
                node.Shake();
                AudioManager.Play("rotate_blocked");
                if (txtLocked == null) break;
                txtLocked.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Finish level {0} to open level {1}", node.Level - 1, node.Level);
                txtLocked.GameObject.SetActive(true);
                hideLocked?.Cancel();
                hideLocked = Delayed.Call(2.5f, () => txtLocked?.GameObject.SetActive(false), GameObject);
                break;
        }
    }

    /// <summary>Numbers the nodes from the player's current level of this row's mode.</summary>
    public void UpdateUI()
    {
        var data = UserData.Instance;
        // A record below level 1 is damaged; the map still starts at 1 rather than show 0 or less.
        var current = Math.Max(1, mode == 1 ? data.hardLevel : data.level);
        // The level just passed stays in view, except at the very start.
        var first = current == 1 ? 1 : current - 1;
        for (var i = 0; i < uiLevelNodes.Count; i++)
        {
            var number = first + i;
            uiLevelNodes[i]?.UpdateUI(number, GetNodeStatus(number, current));
        }
    }

    /// <summary>How <paramref name="nodeLevel"/> stands against <paramref name="currentLevel"/>.</summary>
    public static UILevelNode.Status GetNodeStatus(int nodeLevel, int currentLevel) =>
        nodeLevel < currentLevel ? UILevelNode.Status.Completed
        : nodeLevel == currentLevel ? UILevelNode.Status.Active
        : UILevelNode.Status.InActive;

    /// <summary>A row of <paramref name="count"/> nodes joined by a track, centred at <paramref name="at"/>; starts hidden.</summary>
    internal static UILevelNodeGroup Create(Transform parent, string name, int mode, int count, ThemeConfig theme, Color accent, Vector2 at)
    {
        const float node = 150, step = 196;
        var width = step * (count - 1) + node * 1.3f;
        var rect = ScreenKit.Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(width, node * 1.3f), at);
        var group = rect.GameObject.AddComponent<UILevelNodeGroup>();
        group.mode = mode;

        var track = ScreenKit.Place(rect.Transform, "imgTrack", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(step * (count - 1), 14), Vector2.Zero)
            .GameObject.AddComponent<Image>();
        track.Color = Color.Lerp(ThemeKit.Panel(theme), accent, 0.3f);
        track.CornerRadius = 7;
        track.RaycastTarget = false;

        var x0 = -step * (count - 1) * 0.5f;
        for (var i = 0; i < count; i++)
        {
            var n = UILevelNode.Create(rect.Transform, "node " + (i + 1), theme, accent, node, new Vector2(x0 + step * i, 0));
            n.onTapped = group.OnNodeTapped;
            group.uiLevelNodes.Add(n);
        }
        var locked = ScreenKit.Place(rect.Transform, "txtLocked", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(900, 60), new Vector2(0, -8));
        group.txtLocked = ScreenKit.Label(locked.Transform, "text", "", 40, theme.GetColorById("SubText"));
        group.txtLocked.GameObject.SetActive(false);

        rect.GameObject.SetActive(false);
        return group;
    }
}
