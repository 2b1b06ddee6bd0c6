using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>One stop of the home screen's level map: its number, lit for the current level, dimmed for one still ahead.</summary>
public class UILevelNode : Component
{
    /// <summary>Where a level stands against the player's current level.</summary>
    public enum Status
    {
        Completed = 0,
        Active = 1,
        InActive = 2,
    }

    /// <summary>Every text that shows the node's number (each look has its own).</summary>
    public List<Text> txtLevels = new();
    /// <summary>Shown for the current level.</summary>
    public GameObject? pnlActive;
    /// <summary>Shown for a level still ahead.</summary>
    public GameObject? pnlInActive;
    /// <summary>The level shown and how it stands, as last drawn.</summary>
    public int Level { get; private set; }
    public Status Current { get; private set; }
    /// <summary>Heard when the node is tapped.</summary>
    public Action<UILevelNode>? onTapped;
    /// <summary>Finished levels show their stars under the number.</summary>
    public readonly Image[] stars = new Image[3];

    /// <summary>Shows <paramref name="level"/> in the look of <paramref name="status"/>; a completed level shows the base look.</summary>
    public void UpdateUI(int level, Status status)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < txtLevels.Count; i++)
            if (txtLevels[i] != null) txtLevels[i].Value = number;
        pnlActive?.SetActive(status == Status.Active);
        pnlInActive?.SetActive(status == Status.InActive);
        Level = level;
        Current = status;
        var mode = GameObject.GetComponentInParent<UILevelNodeGroup>()?.mode ?? 0;
        var earned = status == Status.Completed ? BestResults.Get(mode, level)?.Stars ?? 0 : 0;
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i] == null) continue;
            stars[i].GameObject.SetActive(status == Status.Completed);
            stars[i].Sprite = i < earned ? StarArt.Earned : StarArt.Empty;
        }
    }

    /// <summary>A node still ahead refuses with a short shake.</summary>
    public void Shake()
    {
        Tween.Kill(Transform);
        Transform.LocalRotation = 0;
        Transform.PunchRotation(14, 0.45f, 8, 0.6f).OnKill(() => { if (!IsDestroyed) Transform.LocalRotation = 0; });
    }

    /// <summary>A node <paramref name="size"/> canvas units across, centred at <paramref name="at"/> of its parent's middle.</summary>
    internal static UILevelNode Create(Transform parent, string name, ThemeConfig theme, Color accent, float size, Vector2 at)
    {
        var rect = ScreenKit.Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size, size), at);
        var node = rect.GameObject.AddComponent<UILevelNode>();
        var ink = ThemeKit.Ink(theme);
        var font = size * 0.42f;

        // Base look: a passed level, a soft disc.
        Disc(rect.Transform, "imgDone", size, Color.Lerp(ThemeKit.Panel(theme), accent, 0.35f));
        node.txtLevels.Add(ScreenKit.Label(rect.Transform, "txtLevel", "", font, ink));

        // The current level: a halo and a solid disc, a little larger than the others.
        var active = ScreenKit.Fill(rect.Transform, "pnlActive");
        Disc(active.Transform, "imgHalo", size * 1.22f, accent.WithAlpha(0.28f));
        Disc(active.Transform, "imgDisc", size * 1.04f, accent);
        node.txtLevels.Add(ScreenKit.Label(active.Transform, "txtLevel", "", font * 1.1f, Color.White));
        node.pnlActive = active.GameObject;

        // A level ahead: the panel colour with a faint rim, the number in a quieter ink.
        var ahead = ScreenKit.Fill(rect.Transform, "pnlInActive");
        Disc(ahead.Transform, "imgRim", size, ink.WithAlpha(0.22f));
        Disc(ahead.Transform, "imgDisc", size - 10, ThemeKit.Panel(theme));
        node.txtLevels.Add(ScreenKit.Label(ahead.Transform, "txtLevel", "", font, theme.GetColorById("SubText")));
        node.pnlInActive = ahead.GameObject;

        for (var i = 0; i < 3; i++)
        {
            var star = ScreenKit.Place(rect.Transform, "star" + i, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(size * 0.3f, size * 0.3f), new Vector2((i - 1) * size * 0.32f, 2))
                .GameObject.AddComponent<Image>();
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            star.Sprite = StarArt.Empty;
            star.GameObject.SetActive(false);
            node.stars[i] = star;
        }
        // The node's own disc takes the tap.
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(() => node.onTapped?.Invoke(node));

        active.GameObject.SetActive(false);
        ahead.GameObject.SetActive(false);
        return node;
    }

    internal static Image Disc(Transform parent, string name, float diameter, Color color)
    {
        var img = ScreenKit.Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter), Vector2.Zero)
            .GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = diameter * 0.5f;
        img.RaycastTarget = false;
        return img;
    }
}
