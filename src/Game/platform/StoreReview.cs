namespace LoopQuest.Game.Platform;

/// <summary>The answer to a review request: the information to launch with, or the service's error name.</summary>
public sealed record ReviewFlowRequest(string? Error, object? ReviewInfo);

/// <summary>The store's in-app review: request a flow, then launch it. Neither says what the player chose.</summary>
public interface IStoreReview
{
    Task<ReviewFlowRequest> RequestReviewFlowAsync();
    /// <summary>Ends when the flow is over; the result is the error name, or none.</summary>
    Task<string?> LaunchReviewFlowAsync(object? reviewInfo);
}
