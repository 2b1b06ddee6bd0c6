/*
 * Runs the desktop rating prompt as an awaitable flow. A request first checks that a game loop is
 * running and hands back a token; the launch needs that token, builds the dialog and returns a
 * task that stays pending while the dialog is up. A star tap or "Not now" leads to Close, which
 * destroys the dialog and runs the stored callback, completing the task with null, meaning no
 * error. The static reference to the open dialog keeps a newer flow from stacking on an older one.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Platform;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The desktop has no store: the review is a small dialog of our own ("Enjoying Loop Quest?", five stars,
/// "Not now"). What the player picks is thanked for and forgotten; nothing is stored for the game to read back.
/// </summary>
public sealed class InGameReview : IStoreReview
{
    public Task<ReviewFlowRequest> RequestReviewFlowAsync() =>
        Task.FromResult(GameLoop.Current == null ? new ReviewFlowRequest("PlayStoreNotFound", null) : new ReviewFlowRequest(null, new object()));

    public Task<string?> LaunchReviewFlowAsync(object? reviewInfo)
    {
        // Failures come back as an error string in a completed task, not as an exception, so
        // callers have to check the result.
        if (GameLoop.Current == null || reviewInfo == null) return Task.FromResult<string?>("ErrorLaunchingFlow");
        var done = new TaskCompletionSource<string?>();
        ReviewDialog.Show(() => done.TrySetResult(null));
        return done.Task;
    }
}

/// <summary>The review dialog drawn over every screen.</summary>
public sealed class ReviewDialog : Component
{
    public const int CanvasOrder = 950;

    static ReviewDialog? open;
    /// <summary>
    /// Reads a destroyed dialog as null, so the static field needs no reset when a dialog goes
    /// away.
    /// </summary>
    public static ReviewDialog? Open => open is { IsDestroyed: false } ? open : null;

    public readonly List<Button> btnStars = new();
    public readonly List<Image> imgStars = new();
    public Button? btnNotNow;
    public Text? txtTitle;
    Action? onClosed;

    public static ReviewDialog Show(Action onClosed)
    {
        // A newer flow takes the dialog over; the older one is over.
        if (Open is { } old) old.Close();
        var canvas = ScreenKit.Canvas("ReviewDialog", CanvasOrder);
        var dialog = canvas.GameObject.AddComponent<ReviewDialog>();
        dialog.onClosed = onClosed;

        var dim = new GameObject("pnlBlockInput", canvas.Transform).AddComponent<Image>();
        dim.RectTransform.FillParent();
        dim.Color = new Color(0, 0, 0, 0.5f);

        var panel = new GameObject("pnlReview", canvas.Transform).AddComponent<Image>();
        panel.RectTransform.SizeDelta = new Vector2(860, 560);
        panel.Color = Color.White;
        panel.CornerRadius = 48;
        var ink = Color.FromBytes(40, 36, 50);
        var title = ScreenKit.Place(panel.Transform, "txtTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -50));
        dialog.txtTitle = ScreenKit.Label(title.Transform, "text", "Enjoying Loop Quest?", 66, ink);
        var hint = ScreenKit.Place(panel.Transform, "txtHint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -160));
        ScreenKit.Label(hint.Transform, "text", "Tap a star to rate the game", 40, ink.WithAlpha(0.6f));

        for (var i = 0; i < 5; i++)
        {
            // Offsets run -280, -140, 0, 140, 280; stars 120 wide on a 140 step leave gaps of 20.
            var star = ScreenKit.Place(panel.Transform, "btnStar" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2((i - 2) * 140, -10));
            // A copy per pass: a handler capturing i itself would see its final value, 5,
            // whichever star was tapped.
            var stars = i + 1;
            // Stars, not numbered discs: the outline until chosen, then every star up to the one tapped fills.
            var img = star.GameObject.AddComponent<Image>();
            img.Sprite = StarArt.Empty;
            img.PreserveAspect = true;
            var button = star.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => dialog.Rate(stars));
            dialog.btnStars.Add(button);
            dialog.imgStars.Add(img);
        }
        var notNow = ScreenKit.Place(panel.Transform, "btnNotNow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(320, 100), new Vector2(0, 40));
        dialog.btnNotNow = ScreenKit.Button(notNow, "Not now", 44, ink.WithAlpha(0.1f), ink, dialog.Close);
        open = dialog;
        return dialog;
    }

    void Rate(int stars)
    {
        if (txtTitle != null) txtTitle.Value = "Thank you!";
        // A tap on the third star passes 3, so indexes 0 to 2 fill and 3 and 4 stay empty.
        for (var i = 0; i < imgStars.Count; i++) imgStars[i].Sprite = i < stars ? StarArt.Earned : StarArt.Empty;
        // With the buttons off, a second tap can't change the rating or schedule another Close
        // during the 0.8 second thank-you.
        foreach (var b in btnStars) b.Interactable = false;
        if (btnNotNow != null) btnNotNow.Interactable = false;
        Delayed.Call(0.8f, Close, GameObject, realTime: true);
    }

    public void Close()
    {
        if (IsDestroyed) return;
        // The callback is taken and cleared before the destroy, so OnDestroy finds null and it
        // runs only once.
        var closed = onClosed;
        onClosed = null;
        GameObject.Destroy(GameObject);
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Covers a dialog destroyed without Close: the callback still runs, so the awaiting task
        // doesn't hang.
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }
}
