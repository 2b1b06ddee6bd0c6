/*
 * Builds a dimming overlay and a message pop-up on one canvas and switches them together from a
 * connection event. Create assembles the objects and fills the two fields; Start then subscribes
 * OnInternetChange, which does the showing and hiding until OnDestroy unsubscribes it. Either
 * field may be null, and its part is then skipped.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Game.Data;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Game.UI;

/// <summary>
/// Covers the game with an overlay and the no-connection pop-up while the internet is lost, when remote
/// configuration asks for it; removes both and refreshes the network clock when it returns.
/// </summary>
public sealed class UICheckInternet : MonoSingleton<UICheckInternet>
{
    /// <summary>Above every scene screen, below an advertisement.</summary>
    public const int CanvasOrder = 900;

    public GameObject? overlay;
    public PopupCheckInternet? popupCheckInternet;
    /// <summary>
    /// The delegate given to the event, kept so OnDestroy removes that same one; null until Start
    /// has run.
    /// </summary>
    Action<bool>? handler;

    protected override void Start()
    {
        handler = OnInternetChange;
        InternetChecker.InternetAvailabilityChanged += handler;
    }

    protected override void OnDestroy()
    {
        // The event belongs to InternetChecker and would otherwise keep calling this component
        // after its destruction.
        if (handler != null) InternetChecker.InternetAvailabilityChanged -= handler;
        base.OnDestroy();
    }

    public void OnInternetChange(bool isAvailable)
    {
        var config = GameConfigController.Live;
        // A null configuration counts as the check being off. A loss then takes the path below,
        // like a return, so anything already open closes.
        if (!isAvailable && config is { checkInternet: true })
        {
            overlay?.SetActive(true);
            popupCheckInternet?.Show();
            return;
        }
        popupCheckInternet?.Hide();
        overlay?.SetActive(false);
        DateTimeManager.RefreshDateTime();
    }

    /// <summary>The overlay and pop-up on a canvas of their own, kept across scene changes.</summary>
    public static UICheckInternet Create()
    {
        // Order 900 lies above the boot canvas (100) and below the transition cover (30000).
        var canvas = ScreenKit.Canvas("UICheckInternet", CanvasOrder);
        var ui = canvas.GameObject.AddComponent<UICheckInternet>();
        GameObject.DontDestroyOnLoad(canvas.GameObject);

        var overlay = new GameObject("overlay", canvas.Transform).AddComponent<Image>();
        overlay.RectTransform.FillParent();
        overlay.Color = new Color(0, 0, 0, 0.6f);
        overlay.GameObject.SetActive(false);
        ui.overlay = overlay.GameObject;

        // Created after the overlay under the same parent, so it draws on top of the dimming.
        var popup = new GameObject("PopupCheckInternet", canvas.Transform).AddComponent<Image>();
        popup.RectTransform.SizeDelta = new Vector2(820, 520);
        popup.Color = Color.White;
        popup.CornerRadius = 48;
        var ink = Color.FromBytes(40, 36, 50);
        var title = ScreenKit.Place(popup.Transform, "txtTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(760, 120), new Vector2(0, -60));
        ScreenKit.Label(title.Transform, "text", "No connection", 72, ink);
        // The title spans 60 to 180 units below the panel's top; this box, centred at 260 + 40 =
        // 300, spans 200 to 400, leaving 20 between them.
        var body = ScreenKit.Place(popup.Transform, "txtInfo", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(760, 200), new Vector2(0, -40));
        var info = ScreenKit.Label(body.Transform, "text", "Please check your internet connection.\nThe game goes on as soon as it is back.", 42, ink.WithAlpha(0.8f));
        // Label sets overflow, which would let the longer sentence run past the 760-wide box.
        info.HorizontalOverflow = HorizontalWrapMode.Wrap;
        ui.popupCheckInternet = popup.GameObject.AddComponent<PopupCheckInternet>();
        popup.GameObject.SetActive(false);
        return ui;
    }
}
