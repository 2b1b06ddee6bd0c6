/*
 * Covers two small services: the Broadcaster, which hands named events to subscribing components,
 * and the store review flow behind RatingController. Listener components write into one shared
 * list, so the order of delivery can be compared. For reviews, the Store fake leaves launches open
 * until the test answers them, which lets two flows overlap, and the last test uses the real
 * in-game dialog.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Platform;
using LoopQuest.Tests.Screens;

namespace LoopQuest.Tests.Services;

public class BroadcastAndReviewTests
{
    sealed class Listener : Component, IBroadcastSubscriber
    {
        public List<string> Events = new();
        public List<string> Heard = new();
        public List<string> GetSubscribeEvents() => Events;
        /// <summary>
        /// Missing data leaves the last part empty, as in "b:lose:".
        /// </summary>
        public void OnEvent(string eventId, object? data) => Heard.Add(Name + ":" + eventId + ":" + data);
    }

    [Fact]
    public void Events_reach_their_subscribers_in_scene_order_inactive_ones_included_and_never_a_destroyed_one()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        Listener Make(string name, bool active, params string[] ids)
        {
            var go = new GameObject(name);
            var l = go.AddComponent<Listener>();
            l.Events = ids.ToList();
            l.Heard = heard;
            // Activity is set after the ids, so "b" is a complete but inactive subscriber when the
            // Broadcaster is added.
            go.SetActive(active);
            return l;
        }
        // "a" names the same event twice and hears it twice: duplicates are not merged.
        var a = Make("a", true, "win", "win");
        var b = Make("b", false, "win", "lose");
        var c = Make("c", true, "lose");
        new GameObject("Broadcaster").AddComponent<Broadcaster>();
        host.Step();

        Broadcaster.DispatchEvent("win", 1);
        Assert.Equal(["a:win:1", "a:win:1", "b:win:1"], heard);
        heard.Clear();
        Broadcaster.DispatchEvent("nobody");
        Assert.Empty(heard);

        // "c" also subscribed to "lose", so after the step that completes its removal only "b" may
        // answer.
        GameObject.Destroy(c.GameObject);
        host.Step();
        Broadcaster.DispatchEvent("lose");
        Assert.Equal(["b:lose:"], heard);
    }

    sealed class Store : IStoreReview
    {
        public int Requests, Launches;
        public string? RequestError;
        public readonly List<TaskCompletionSource<string?>> Pending = new();

        public Task<ReviewFlowRequest> RequestReviewFlowAsync()
        {
            Requests++;
            // Gives either an error or an info object, never both.
            return Task.FromResult(new ReviewFlowRequest(RequestError, RequestError == null ? "info" : null));
        }

        public Task<string?> LaunchReviewFlowAsync(object? reviewInfo)
        {
            Launches++;
            // The task stays open until the test sets its result through Pending.
            var t = new TaskCompletionSource<string?>();
            Pending.Add(t);
            return t.Task;
        }
    }

    [Fact]
    public void A_new_request_cancels_the_running_flow_and_only_launch_errors_are_logged()
    {
        using var host = new HeadlessHost();
        var previous = RatingController.ReviewService;
        var store = new Store();
        RatingController.ReviewService = store;
        try
        {
            using var log = Log.Capture();
            var rating = RatingController.CreateInstance(false);
            rating.ShowNativeRatingPopup();
            rating.ShowNativeRatingPopup();
            host.Step(2);
            Assert.Equal(2, store.Launches);
            // The older flow fails first; if it were still followed, two errors would be logged.
            store.Pending[0].SetResult("ErrorLaunchingFlow");
            store.Pending[1].SetResult("PlayStoreNotFound");
            host.Step(2);
            // The first flow was cancelled: only the second one's error is heard.
            Assert.Equal(["Store review get error: PlayStoreNotFound"], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

            store.RequestError = "ErrorRequestingFlow";
            rating.RequestStoreReview();
            host.Step(2);
            // A failed request ends before any launch and logs no error, so both counts stay as
            // they were.
            Assert.Equal(2, store.Launches);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { RatingController.ReviewService = previous; }
    }

    [Fact]
    public async Task The_review_dialog_offers_five_stars_and_not_now_and_goes_away_on_either()
    {
        using var host = new HeadlessHost();
        var review = new InGameReview();
        var request = await review.RequestReviewFlowAsync();
        Assert.Null(request.Error);
        var launch = review.LaunchReviewFlowAsync(request.ReviewInfo);
        var dialog = ReviewDialog.Open!;
        Assert.Equal("Enjoying Loop Quest?", dialog.txtTitle!.Value);
        Assert.Equal(5, dialog.btnStars.Count);
        // Index 3 is the fourth star. The thanks stay up for a moment, so the launch is checked
        // after a second.
        host.Tap(dialog.btnStars[3]);
        Assert.Equal("Thank you!", dialog.txtTitle.Value);
        host.RunSeconds(1);
        Assert.True(launch.IsCompletedSuccessfully);
        Assert.Null(ReviewDialog.Open);

        launch = review.LaunchReviewFlowAsync(request.ReviewInfo);
        host.Tap(ReviewDialog.Open!.btnNotNow!);
        // "Not now" completes the launch at once, and its null result means no error.
        Assert.True(launch.IsCompletedSuccessfully);
        Assert.Null(await launch);
    }
}
