/*
 * Turns each lifecycle hook into a line of the form tag:hook, so tests can compare order and
 * number across several components that share one list.
 */
using Pekora.Runtime.Core;

namespace Pekora.Runtime.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Set it before adding the component, because the created hook can run during that call and
    /// would write to this default list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "?";

    protected internal override void OnCreated() => Journal.Add($"{Tag}:created");

    protected internal override void OnEnabled() => Journal.Add($"{Tag}:enabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Tag}:first-frame");

    protected internal override void OnLateUpdate() => Journal.Add($"{Tag}:late");

    protected internal override void OnFocusChanged(bool focused) => Journal.Add($"{Tag}:focus={focused}");

    protected internal override void OnDisabled() => Journal.Add($"{Tag}:disabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");
}
