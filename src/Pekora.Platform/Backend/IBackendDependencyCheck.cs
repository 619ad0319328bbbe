namespace Pekora.Platform.Backend;

/// <summary>
/// Checks, and where possible sets right, what the backend clients need before first use. Runs off the main
/// thread; the caller continues on the main thread.
/// </summary>
public interface IBackendDependencyCheck
{
    /// <summary>Completes with the status; fails only when the check could not be carried out at all.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default);
}
