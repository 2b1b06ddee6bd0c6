using System.Collections;
using LoopQuest.Engine;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace LoopQuest.Game.Services;

/// <summary>Asks the store's review service for its in-app review; a new request cancels a running one.</summary>
public sealed class RatingController : MonoSingleton<RatingController>
{
    /// <summary>Review flows started in this process (the developer log and tests read it).</summary>
    public static int RequestCount { get; private set; }

    /// <summary>The store's review service, for the whole process: the game hands over its dialog when its assembly loads; tests put their own in place.</summary>
    public static IStoreReview ReviewService { get; set; } = null!;

    Routine? flow;

    /// <summary>Entry point of the win screen.</summary>
    public void ShowNativeRatingPopup() => RequestStoreReview();

    public void RequestStoreReview()
    {
        flow?.Stop();
        RequestCount++;
        flow = StartRoutine(ReviewFlow(ReviewService));
    }

    IEnumerator ReviewFlow(IStoreReview service)
    {
        var request = service.RequestReviewFlowAsync();
        while (!request.IsCompleted) yield return null;
        if (!request.IsCompletedSuccessfully || request.Result.Error != null) yield break;

        var launch = service.LaunchReviewFlowAsync(request.Result.ReviewInfo);
        while (!launch.IsCompleted) yield return null;
        var error = launch.IsCompletedSuccessfully ? launch.Result : launch.Exception?.InnerException?.GetType().Name ?? "ErrorLaunchingFlow";
        if (error != null) Log.Error("Store review get error: " + error, this);
        flow = null;
    }
}
