using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The heart counter of the home screen: the hearts held, and nothing that says otherwise (play never spends a
/// heart, so there is no restore countdown). A tap says what the hearts mean.
/// </summary>
public class UIHeartData : Component
{
    /// <summary>Hearts shown as the number of 5 every player may hold.</summary>
    public const int ShownMaxHearts = 5;
    /// <summary>What a tap on the counter tells the player.</summary>
    public const string MeaningText = "Playing a level never costs a heart:\nplay as much as you like.";

    public Text? txtHeartCount;
    public Text? txtHeartRegenTime;
    public Image? imgUnlimitedHeart;
    /// <summary>The running restore countdown, if any; none while hearts are unlimited.</summary>
    public Routine? refreshTimer;

    GameData? listenedTo;
    readonly Action<string, int> onItemValueChanged;

    public UIHeartData() => onItemValueChanged = OnItemValueChanged;

    /// <summary>Reads the hearts (restoring any that are due) and shows them.</summary>
    public void UpdateUI()
    {
        StopTimer();
        var hearts = UserData.Instance.GetHeartData();
        if (txtHeartCount != null)
            txtHeartCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", hearts.CurrentHeart, ShownMaxHearts);
        // No countdown runs, so none is shown; the count is the one state there is.
        if (txtHeartRegenTime != null)
        {
            txtHeartRegenTime.Value = "";
            txtHeartRegenTime.GameObject.SetActive(false);
        }
        imgUnlimitedHeart?.GameObject.SetActive(false);
    }

    /// <summary>A tap on the counter: what hearts mean here.</summary>
    public void OnClick()
    {
        AudioManager.Play("button_click");
        if (UIManager.Instance is { } ui && ui.FindGroup<UINotifyPopup>() != null)
            ui.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = MeaningText });
    }

    protected override void OnEnable()
    {
        UpdateUI();
        listenedTo = GameData.Live;
        listenedTo?.RegisterOnItemValueChanged(onItemValueChanged);
    }

    protected override void OnDisable()
    {
        StopTimer();
        listenedTo?.UnregisterOnItemValueChanged(onItemValueChanged);
        listenedTo = null;
    }

    void OnItemValueChanged(string itemId, int value)
    {
        if (itemId == UserData.Heart) UpdateUI();
    }

    void StopTimer()
    {
        refreshTimer?.Stop();
        refreshTimer = null;
    }

    /// <summary>A heart counter pill of <paramref name="size"/>, its top centre at <paramref name="at"/> below the parent's top middle.</summary>
    internal static UIHeartData Create(Transform parent, ThemeConfig theme, Vector2 size, Vector2 at)
    {
        var rect = ScreenKit.Place(parent, "UIHeartData", new Vector2(0.5f, 1), new Vector2(0.5f, 1), size, at);
        // Built inactive so the first refresh runs once every field is set.
        rect.GameObject.SetActive(false);
        var bg = rect.GameObject.AddComponent<Image>();
        bg.Color = ThemeKit.Panel(theme);
        bg.CornerRadius = size.Y * 0.5f;
        var hearts = rect.GameObject.AddComponent<UIHeartData>();
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(hearts.OnClick);
        var ink = ThemeKit.Ink(theme);

        var icon = ScreenKit.Place(rect.Transform, "imgHeart", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.72f, size.Y * 0.72f), new Vector2(size.Y * 0.55f, 0))
            .GameObject.AddComponent<Image>();
        icon.Sprite = theme.GetUiSpriteById("IconHeart");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var count = ScreenKit.Place(rect.Transform, "txtHeartCount", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size.X - size.Y * 1.4f, size.Y), new Vector2(size.Y * 1.0f, 0));
        hearts.txtHeartCount = ScreenKit.Label(count.Transform, "text", "", size.Y * 0.46f, ink, TextAnchor.MiddleLeft);
        var regen = ScreenKit.Place(rect.Transform, "txtHeartRegenTime", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(size.X * 0.3f, size.Y), new Vector2(-size.Y * 0.35f, 0));
        hearts.txtHeartRegenTime = ScreenKit.Label(regen.Transform, "text", "", size.Y * 0.34f, theme.GetColorById("SubText"), TextAnchor.MiddleRight);

        // The mark hangs from the pill's lower edge so the count stays readable.
        var mark = ScreenKit.Place(rect.Transform, "imgUnlimitedHeart", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.62f, size.Y * 0.42f), new Vector2(size.Y * 0.3f, 0));
        hearts.imgUnlimitedHeart = mark.GameObject.AddComponent<Image>();
        hearts.imgUnlimitedHeart.Color = ScreenKit.Accent;
        hearts.imgUnlimitedHeart.CornerRadius = size.Y * 0.21f;
        hearts.imgUnlimitedHeart.RaycastTarget = false;
        ScreenKit.Label(mark.Transform, "text", "UNLIMITED", size.Y * 0.26f, Color.White);

        rect.GameObject.SetActive(true);
        return hearts;
    }
}
