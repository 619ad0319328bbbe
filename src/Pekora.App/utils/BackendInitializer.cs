using Pekora.Platform.Backend;
using Pekora.Runtime.Core;
using Pekora.Runtime.Threading;

namespace Orvanta.Scripts.Utils;

/// <summary>
/// Runs the backend dependency check once, however many managers ask, and tells every one of them whether the
/// backend may be used. The state is per host (one host is one running application); the check comes from the
/// host's <see cref="IBackendDependencyCheck"/> service.
/// </summary>
/// <remarks>
/// Idle → checking at the first <see cref="Initialize"/> → done when the check completes; done lasts for the rest of
/// the run, so an unavailable backend stays unavailable until the application is started again.
/// </remarks>
public static class BackendInitializer
{
    private const string UnresolvedError = "Could not resolve all backend dependencies: {0}";

    private static readonly HostLocal<State> States = new(() => new State());

    /// <summary>
    /// Calls <paramref name="initializedMethod"/> exactly once, on the main thread, with true when the backend is
    /// available: at once when the check has completed, otherwise when it completes. The first call starts the check.
    /// </summary>
    public static void Initialize(Action<bool> initializedMethod)
    {
        ArgumentNullException.ThrowIfNull(initializedMethod);
        var state = States.Value;
        lock (state.InitializedMethods)
        {
            if (state.Initialized)
            {
                initializedMethod(state.Available);
                return;
            }

            state.InitializedMethods.Add(initializedMethod);
            if (state.Checking)
            {
                return;
            }

            state.Checking = true;
            StartCheck(Host.Current).ContinueOnMainThread(check => Complete(state, check));
        }
    }

    /// <summary>Calls and removes every waiting callback, in order of registration.</summary>
    public static void CallInitializedMethods()
    {
        var state = States.Value;
        var log = Host.Current.Log;

        // The lock is re-entrant: a callback that asks again is answered at once once the check is done.
        lock (state.InitializedMethods)
        {
            var waiting = state.InitializedMethods.ToArray();
            state.InitializedMethods.Clear();
            foreach (var callback in waiting)
            {
                try
                {
                    callback(state.Available);
                }
                catch (Exception e)
                {
                    // One manager's faulty callback must not leave the managers after it unanswered.
                    log.Error($"A backend initialisation callback failed: {e.Message}", e);
                }
            }
        }
    }

    /// <summary>
    /// The awaitable start-up: runs the check, keeps its result and answers the waiting callbacks; completes after
    /// they ran. Fails with the check's error when the check fails.
    /// </summary>
    public static async Task InitializeAsync()
    {
        var host = Host.Current;
        var state = States.Value;
        var status = await StartCheck(host);
        host.Enter();
        Record(host, state, status);
        state.Initialized = true;
        CallInitializedMethods();
    }

    private static Task<DependencyStatus> StartCheck(Host host)
    {
        try
        {
            var check = host.Services.TryGet<IBackendDependencyCheck>()
                ?? throw new InvalidOperationException("No backend dependency check is registered with the host.");
            return check.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            return Task.FromException<DependencyStatus>(e);
        }
    }

    private static void Complete(State state, Task<DependencyStatus> check)
    {
        var host = Host.Current;
        if (check.IsCompletedSuccessfully)
        {
            Record(host, state, check.Result);
        }
        else
        {
            // A check that fails outright has no status to report; its callers get false rather than no answer.
            var error = check.Exception?.GetBaseException();
            state.DependencyStatus = DependencyStatus.CheckFailed;
            host.Log.Error($"The backend dependency check failed: {error?.Message ?? "it was cancelled"}", error);
        }

        state.Checking = false;
        state.Initialized = true;
        CallInitializedMethods();
    }

    private static void Record(Host host, State state, DependencyStatus status)
    {
        state.DependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            host.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnresolvedError, status));
        }
    }

    private sealed class State
    {
        /// <summary>Waiting callbacks; also the lock over this state.</summary>
        public List<Action<bool>> InitializedMethods { get; } = [];

        public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

        public bool Initialized { get; set; }

        public bool Checking { get; set; }

        public bool Available => DependencyStatus == DependencyStatus.Available;
    }
}
