using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.UI;

/// <summary>
/// The game's one message box: an overlay with one line of text, closed by the player. Unlike the other
/// pop-ups a new message does not stop a pop-out that is still running: when that ends, the pop-up hides.
/// </summary>
public class UINotifyPopup : UIGroup
{
    /// <summary>
    /// Shows <paramref name="text"/> over the scene's screens when the scene has the pop-up; false otherwise (the
    /// caller tries again later).
    /// </summary>
    public static bool TryShow(string text)
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.FindGroup<UINotifyPopup>() == null) return false;
        ui.ShowUIGroupOverlay<UINotifyPopup>(new Data { Text = text });
        return true;
    }

    /// <summary>What the pop-up shows.</summary>
    public sealed class Data
    {
        public string Text = "";
    }

    /// <summary>The animated body.</summary>
    public RectTransform? pnlPopup;
    /// <summary>The message.</summary>
    public Text? txtInfo;
    /// <summary>The last data shown.</summary>
    public Data? uiData;

    /// <summary>Shows <paramref name="data"/> (a <see cref="Data"/>; none keeps the previous text) and pops in.</summary>
    public override void Show(object? data, Action? onCompleted)
    {
        if (data != null)
        {
            try
            {
                var d = (Data)data;
                uiData = d;
                if (txtInfo == null) throw new InvalidOperationException("it has no message text (txtInfo)");
                txtInfo.Value = d.Text ?? "";
            }
            catch (Exception e)
            {
                Log.Error($"UINotifyPopup: the message could not be shown ({e.Message}).", this);
            }
        }
        PopupAnimation.Show(this, pnlPopup?.Transform, Vector3.Zero, onCompleted, stopRunning: false);
    }

    /// <summary>Pops out, then reports the hide; nothing when already hidden. Wired to the close control.</summary>
    public override void Hide() => PopupAnimation.Hide(this, pnlPopup?.Transform, base.Hide);

    /// <summary>Builds the pop-up's look under <paramref name="parent"/> (a full-screen element of a canvas), hidden.</summary>
    public static UINotifyPopup Create(Transform parent, Color panelColor, Color textColor, Color accent)
    {
        var root = new GameObject("UINotifyPopup", parent);
        RectTransform.Of(root).FillParent();
        var popup = root.AddComponent<UINotifyPopup>();

        // The dim backdrop swallows touches so nothing behind the message can be pressed.
        var dim = new GameObject("pnlBlockInput", root.Transform).AddComponent<Image>();
        dim.RectTransform.FillParent();
        dim.Color = new Color(0, 0, 0, 0.55f);

        var panel = new GameObject("pnlPopup", root.Transform).AddComponent<Image>();
        panel.RectTransform.SizeDelta = new Vector2(860, 520);
        panel.Color = panelColor;
        panel.CornerRadius = 48;
        popup.pnlPopup = panel.RectTransform;

        var text = new GameObject("txtInfo", panel.Transform).AddComponent<Text>();
        text.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-96, -260), new Vector2(0, 80));
        text.FontSize = 52;
        text.Color = textColor;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        popup.txtInfo = text;

        var close = ScreenKit.Place(panel.Transform, "btnClose", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(360, 130), new Vector2(0, 56));
        ScreenKit.Button(close, "OK", 56, accent, Color.White, popup.Hide);

        root.SetActive(false);
        return popup;
    }
}
