namespace Pekora.Platform.Analytics;

/// <summary>
/// The analytics service: when collection is on it records sessions (start, end, length) against a random
/// installation id and nothing else. A session ends when the app has been away from the front for the session
/// timeout, when collection is switched off, or when the app ends. Calls are made on the main thread.
/// </summary>
public interface IAnalyticsService
{
    bool CollectionEnabled { get; }

    TimeSpan SessionTimeout { get; }

    /// <summary>The installation's random id once collection has been on; null before.</summary>
    string? InstallationId { get; }

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    /// <summary>
    /// Deletes every session of this installation on the server and forgets its id, so later sessions cannot be
    /// linked to the earlier ones. Completes when the server has deleted them; fails when it could not.
    /// </summary>
    Task DeleteInstallationDataAsync();
}
