namespace Pekora.Fuzz;

/// <summary>
/// One parser of outside bytes. An input fails when the parser throws anything but its own documented error types,
/// or allocates more than the target's bound (the fuzzer's timeout catches hangs).
/// </summary>
public sealed class FuzzTarget(string name, string feeds, long memoryBound, Action<byte[]> run, params Type[] documentedErrors)
{
    public string Name { get; } = name;

    /// <summary>What the bytes are fed to, for the scripts' listing.</summary>
    public string Feeds { get; } = feeds;

    /// <summary>Bytes the parser may allocate for one input, on the calling thread.</summary>
    public long MemoryBound { get; } = memoryBound;

    public IReadOnlyList<Type> DocumentedErrors { get; } = documentedErrors;

    /// <summary>Runs one input; throws <see cref="FuzzFailure"/> or the parser's undocumented exception on a failure.</summary>
    public void Execute(byte[] input)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            run(input);
        }
        catch (Exception e) when (DocumentedErrors.Any(t => t.IsInstanceOfType(e)))
        {
            // The parser's own refusal: the caller turns it into an answer.
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > MemoryBound)
        {
            throw new FuzzFailure($"{Name}: {allocated} bytes allocated for an input of {input.Length} bytes (bound {MemoryBound})");
        }
    }
}

public sealed class FuzzFailure(string message) : Exception(message);
