using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>What a step of the review flow reported.</summary>
public enum ReviewErrorCode { NoError, ServiceUnavailable, InvalidRequest, LaunchFailed }

/// <summary>The token a successful request gives, to launch the flow with.</summary>
public sealed class ReviewInfo;

/// <summary>One step of the review flow; a sequence waits until <see cref="IsDone"/>.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public void Complete(ReviewErrorCode error, T? result = default)
    {
        if (IsDone) return;
        Error = error;
        Result = result;
        IsDone = true;
    }

}

public static class ReviewOperation
{
    /// <summary>An operation already completed with <paramref name="error"/> and <paramref name="result"/>.</summary>
    public static ReviewOperation<T> Done<T>(ReviewErrorCode error, T? result = default)
    {
        var op = new ReviewOperation<T>();
        op.Complete(error, result);
        return op;
    }
}

/// <summary>The review flow the rating prompts rely on: request a token, then launch the flow with it; each step completes later and reports an error code.</summary>
public interface IReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// The game's own review flow: launching it opens the in-game thank-you dialog
/// (<see cref="present"/>). The request fails when there is no dialog to show, so the prompts
/// then fall back to the store listing.
/// </summary>
public sealed class InGameReviewService : IReviewService
{
    /// <summary>Shows the thank-you dialog; null when the scene has none.</summary>
    public Action? present;

    public ReviewOperation<ReviewInfo> RequestReviewFlow() =>
        present is null
            ? ReviewOperation.Done<ReviewInfo>(ReviewErrorCode.ServiceUnavailable)
            : ReviewOperation.Done<ReviewInfo>(ReviewErrorCode.NoError, new ReviewInfo());

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        if (info is null || present is null) return ReviewOperation.Done<bool>(ReviewErrorCode.InvalidRequest);
        present();
        return ReviewOperation.Done<bool>(ReviewErrorCode.NoError, true);
    }
}

/// <summary>Opens the store listing from the service settings through the platform's link opener (http and https links only).</summary>
public static class StoreListing
{
    /// <summary>True when a link was handed to the opener.</summary>
    public static bool Open(Runtime runtime)
    {
        var url = ServiceSettings.Current.storeListingUrl;
        if (url.Length == 0)
        {
            Log.Warning($"rating: no store listing is configured ({ServiceSettings.FileName}: review.storeListingUrl); nothing was opened");
            return false;
        }
        if (runtime.Get<IPlatform>() is not { } platform)
        {
            Log.Warning("rating: the platform has no link opener; the store listing was not opened");
            return false;
        }
        return platform.OpenUrl(url);
    }
}
