using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Writes;

/// <summary>
/// One client write: a list of subtrees to replace (one for PUT, POST and DELETE; several for PATCH), applied
/// atomically. <see cref="BasePath"/> is the addressed path; every entry path lies at or below it.
/// </summary>
internal sealed class WriteRequest(
    Credential credential, DbPath basePath, IReadOnlyList<(DbPath Path, Node Value)> entries, bool isMerge, string? ifMatch, DbPath? conditionPath = null)
{
    private readonly TaskCompletionSource<WriteOutcome> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Credential Credential { get; } = credential;

    public DbPath BasePath { get; } = basePath;

    public IReadOnlyList<(DbPath Path, Node Value)> Entries { get; } = entries;

    /// <summary>True for PATCH: the stream reports it as a patch of the listed children.</summary>
    public bool IsMerge { get; } = isMerge;

    /// <summary>
    /// The ETag the value at <see cref="ConditionPath"/> must still have, or "*" for "a value exists there"; null when
    /// unconditional.
    /// </summary>
    public string? IfMatch { get; } = ifMatch;

    /// <summary>The addressed path the condition is about: the base path, or for a push the parent of the new child.</summary>
    public DbPath ConditionPath { get; } = conditionPath ?? basePath;

    public Task<WriteOutcome> Completion => completion.Task;

    /// <summary>The values this write's store writes ahead in steps (large writes on SQLite), or none.</summary>
    public IReadOnlyList<Node> StagedLeaves { get; set; } = [];

    /// <summary>True once <see cref="StagedLeaves"/> are written ahead; the write can then be checked.</summary>
    public bool IsStaged { get; set; }

    public void Complete(WriteOutcome outcome) => completion.TrySetResult(outcome);

    public static WriteRequest Set(Credential credential, DbPath path, Node value, string? ifMatch = null, DbPath? conditionPath = null) =>
        new(credential, path, [(path, value)], isMerge: false, ifMatch, conditionPath);
}

internal enum WriteStatus
{
    Applied,
    PermissionDenied,
    PreconditionFailed,
    StorageFailed,
    LimitExceeded,
    ShuttingDown,
}

/// <summary>How a write ended; <see cref="Value"/> is the value at the base path after it (or the current one on 412).</summary>
internal sealed record WriteOutcome(WriteStatus Status, Node Value, string? Error = null)
{
    /// <summary>Refused by a write limit; <paramref name="error"/> names it for the client (400).</summary>
    public static WriteOutcome Refused(string error) => new(WriteStatus.LimitExceeded, Node.Null, error);

    public static WriteOutcome Denied { get; } = new(WriteStatus.PermissionDenied, Node.Null);

    public static WriteOutcome Failed { get; } = new(WriteStatus.StorageFailed, Node.Null);

    public static WriteOutcome Closing { get; } = new(WriteStatus.ShuttingDown, Node.Null);
}

/// <summary>A write that took effect, with the versions of the tree before and after it, for the listeners.</summary>
internal sealed record AppliedWrite(WriteRequest Request, Node OldRoot, Node NewRoot);
