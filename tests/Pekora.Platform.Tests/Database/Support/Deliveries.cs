using System.Threading.Channels;
using Pekora.Platform.Database;

namespace Pekora.Platform.Tests.Database.Support;

/// <summary>Collects what a value listener delivers, to await it in order.</summary>
internal sealed class Deliveries
{
    private readonly Channel<ValueChangedEventArgs> channel = Channel.CreateUnbounded<ValueChangedEventArgs>();

    public int Count { get; private set; }

    public void Handler(object? sender, ValueChangedEventArgs args)
    {
        Count++;
        channel.Writer.TryWrite(args);
    }

    public async Task<ValueChangedEventArgs> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await channel.Reader.ReadAsync(timeout.Token);
    }

    public async Task<string?> NextJsonAsync()
    {
        var args = await NextAsync();
        Assert.Null(args.DatabaseError);
        return args.Snapshot!.GetRawJsonValue();
    }

    /// <summary>Nothing more arrives within a short wait.</summary>
    public async Task AssertQuietAsync()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        try
        {
            var extra = await channel.Reader.ReadAsync(wait.Token);
            Assert.Fail("Unexpected delivery: " + (extra.Snapshot?.GetRawJsonValue() ?? extra.DatabaseError?.Message));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
