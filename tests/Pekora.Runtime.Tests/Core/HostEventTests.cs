/*
 * Checks that a host event keeps its built-in no-op handler while others come and go, so that
 * raising it with no listener works.
 */
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;

namespace Pekora.Runtime.Tests.Core;

public sealed class HostEventTests
{
    private static readonly HostEvent<Action<int>> Changed = new(_ => { });

    [Fact]
    public void An_event_starts_with_one_no_op_handler_and_never_loses_it()
    {
        _ = new HeadlessHost();
        Assert.Equal(1, Changed.HandlerCount);
        Changed.Raise(1);

        var seen = new List<int>();
        Action<int> handler = seen.Add;
        Changed.Add(handler);
        Changed.Raise(7);
        Changed.Remove(handler);
        // Removing an absent handler must change nothing; the count stays 1.
        Changed.Remove(handler);
        Changed.Raise(8);

        Assert.Equal([7], seen);
        Assert.Equal(1, Changed.HandlerCount);
    }
}
