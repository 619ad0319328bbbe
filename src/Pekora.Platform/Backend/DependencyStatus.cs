namespace Pekora.Platform.Backend;

/// <summary>Outcome of the backend dependency check. The zero value is <see cref="Available"/>.</summary>
public enum DependencyStatus
{
    /// <summary>The configured backend answered: its database, auth service and analytics may be used.</summary>
    Available = 0,

    /// <summary>No backend address is configured.</summary>
    NotConfigured,

    /// <summary>Nothing answered at the configured address in time.</summary>
    Unreachable,

    /// <summary>Something answered, but not as the backend does (an error status or a body that is not JSON).</summary>
    UnexpectedResponse,

    /// <summary>The check itself could not run to an answer.</summary>
    CheckFailed,
}
