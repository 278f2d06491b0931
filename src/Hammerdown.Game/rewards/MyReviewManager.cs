/*
 * Runs the review prompt as a coroutine in two waits, first for the request and then for the
 * launch, polling each task so that frames keep running meanwhile.
 */
using System.Collections;
using Hammerdown.Platform.Services;

namespace Hammerdown.Game.Rewards;

/// <summary>Carries the platform's in-app review prompt.</summary>
public class MyReviewManager : Component
{
    public IReviewService? _reviewManager;

    /// <summary>Bound to the "rate the game" control: runs the review routine.</summary>
    public void ShowTheReview() => StartCoroutine(StartTheReview());

    public IEnumerator StartTheReview()
    {
        _reviewManager = PlatformServices.review ?? new Hammerdown.Platform.Services.Auth.UnavailableReviewService();
        Task<int> request;
        // A synchronous throw becomes a faulted task, so the wait and the code check below handle
        // both kinds of failure.
        try { request = _reviewManager.RequestReviewFlow(); }
        catch (Exception e) { request = Task.FromException<int>(e); }
        yield return new WaitUntil(() => request.IsCompleted);
        // Result would throw on a faulted or cancelled task, so those count as -1; only 0 goes on
        // to the launch.
        int code = request.IsCompletedSuccessfully ? request.Result : -1;
        if (code != 0)
        {
            Debug.Log("Review not available (error " + code + ")");
            Hammerdown.Game.Ui.MessageBox.Show("Reviews are not available on this platform");
            yield break;
        }
        Task launch;
        try { launch = _reviewManager.LaunchReviewFlow(); }
        catch (Exception e) { launch = Task.FromException(e); }
        yield return new WaitUntil(() => launch.IsCompleted);
    }
}
