using LoopQuest.Engine;
using Tamber.Common;

namespace LoopQuest.Game;

/// <summary>
/// Asks the store for its in-app review dialog. This build has no store, so a request ends at once, as a
/// request that the store answers with an error does: silently, and the game goes on.
/// </summary>
public sealed class RatingController : MonoSingleton<RatingController>
{
    /// <summary>Review requests made in this process (the developer log and tests read it).</summary>
    public static int RequestCount { get; private set; }

    /// <summary>Entry point of the win screen.</summary>
    public void ShowNativeRatingPopup() => RequestStoreReview();

    public void RequestStoreReview()
    {
        RequestCount++;
        Log.Info("RatingController: no store review service in this build; the request ends here.");
    }
}
