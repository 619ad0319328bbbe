using System.Collections.Concurrent;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// Large values are written ahead in bounded steps, each a commit of its own between other writes, into
/// <c>db_parts</c>; the write that holds them is checked afterwards, and its commit only stores leaf rows naming the
/// parts. Until such a row is committed the parts are nobody's: loading removes them, and so does the writer once
/// the write is answered without them.
/// </summary>
internal sealed partial class SqliteTreeStore
{
    /// <summary>A write whose values take more than this many bytes has its larger values staged.</summary>
    public const int StageAboveBytes = 1 << 20;

    /// <summary>Values up to this many bytes stay in their leaf row even in a staged write.</summary>
    public const int InlineBytes = 256;

    /// <summary>The bytes one staging step writes at most.</summary>
    public const int StepBytes = 1 << 20;

    // Staged values not yet answered: the leaf node → its parts. Filled by the committer, read by the checker.
    private readonly ConcurrentDictionary<Node, long> staged = new(ReferenceEqualityComparer.Instance);
    private long nextParts = 1;

    /// <summary>Writes up to <see cref="StepBytes"/> more of the job's values in a commit of its own; true once all are written.</summary>
    public bool StageStep(ValueStaging job)
    {
        // Not acknowledged to anyone: the commit that names the parts syncs them with it.
        Execute("PRAGMA synchronous=NORMAL;");
        try
        {
            using var transaction = connection.BeginTransaction();
            addPart.Transaction = transaction;
            var budget = StepBytes;
            while (budget > 0 && job.Next < job.Leaves.Count)
            {
                var json = job.Leaves[job.Next].GetJsonBytes();
                if (job.Offset == 0)
                {
                    job.Current = nextParts++;
                    job.Written.Add(job.Current);
                }
                var take = Math.Min(budget, json.Length - job.Offset);
                addPart.Parameters[0].Value = job.Current;
                addPart.Parameters[1].Value = json.AsSpan(job.Offset, take).ToArray();
                addPart.ExecuteNonQuery();
                budget -= take;
                job.Offset += take;
                if (job.Offset == json.Length)
                {
                    job.Next++;
                    job.Offset = 0;
                }
            }
            transaction.Commit();
        }
        finally
        {
            Execute("PRAGMA synchronous=FULL;");
        }
        if (job.Next < job.Leaves.Count)
        {
            return false;
        }
        for (var i = 0; i < job.Leaves.Count; i++)
        {
            staged[job.Leaves[i]] = job.Written[i];
        }
        return true;
    }

    /// <summary>
    /// The staged values of answered writes: those a committed row names (<paramref name="kept"/>) now belong to it,
    /// the others are removed.
    /// </summary>
    public void Release(IEnumerable<Node> leaves, IReadOnlySet<long> kept, IEnumerable<long> unfinished)
    {
        var drop = new List<long>(unfinished);
        foreach (var leaf in leaves)
        {
            if (staged.TryRemove(leaf, out var parts) && !kept.Contains(parts))
            {
                drop.Add(parts);
            }
        }
        if (drop.Count == 0)
        {
            return;
        }
        Execute("PRAGMA synchronous=NORMAL;");
        try
        {
            using var transaction = connection.BeginTransaction();
            dropParts.Transaction = transaction;
            foreach (var parts in drop)
            {
                dropParts.Parameters[0].Value = parts;
                dropParts.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        finally
        {
            Execute("PRAGMA synchronous=FULL;");
        }
    }

    private byte[] ReadParts(long parts)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT bytes FROM db_parts WHERE value = $v ORDER BY id;";
        command.Parameters.AddWithValue("$v", parts);
        using var reader = command.ExecuteReader();
        var buffer = new MemoryStream();
        while (reader.Read())
        {
            using var part = reader.GetStream(0);
            part.CopyTo(buffer);
        }
        return buffer.ToArray();
    }

    /// <summary>Parts no leaf row names (a write that was never committed, or stopped while being staged) are removed.</summary>
    private void DropUnreferencedParts()
    {
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            DELETE FROM db_parts WHERE value NOT IN (SELECT parts FROM db_leaves WHERE parts IS NOT NULL);
            SELECT COALESCE(MAX(value), 0) + 1 FROM db_parts;
            """;
        nextParts = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        transaction.Commit();
    }
}

/// <summary>The values of one write that go into parts, and how far they are written.</summary>
internal sealed class ValueStaging(IReadOnlyList<Node> leaves)
{
    public IReadOnlyList<Node> Leaves { get; } = leaves;

    /// <summary>The parts of each value begun, in order of <see cref="Leaves"/>.</summary>
    public List<long> Written { get; } = [];

    public int Next { get; set; }

    public int Offset { get; set; }

    public long Current { get; set; }
}
