using Pekora.Platform.Backend;

namespace Pekora.App.Tests.Utils;

/// <summary>
/// A dependency check that completes only when the test says so, counting how often it was started. It completes
/// on the test's thread, so the main-thread continuation is already posted when <see cref="Report"/> returns.
/// </summary>
public sealed class ControllableDependencyCheck : IBackendDependencyCheck
{
    private readonly TaskCompletionSource<DependencyStatus> result = new();

    public int Starts { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default)
    {
        Starts++;
        return result.Task;
    }

    public void Report(DependencyStatus status) => result.SetResult(status);

    public void Fail(Exception error) => result.SetException(error);
}
