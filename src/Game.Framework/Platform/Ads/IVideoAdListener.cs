/*
 * Carries a video service's answers back to the code that asked: success or failure for
 * initialisation and loading, and for a show its start, clicks and an end given as a failure or
 * completion state.
 */
namespace Critterfold;

public enum VideoAdCompletionState { Completed, Skipped, Unknown }

/// <summary>What the video service calls back for initialisation, loading and showing.</summary>
public interface IVideoAdListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string message);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string message);
    void OnShowFailure(string placementId, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, VideoAdCompletionState state);
}
