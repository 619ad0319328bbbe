using Pekora.Platform.Database;
using Pekora.Platform.Tests.Database.Support;

namespace Pekora.Platform.Tests.Database;

public class ValueListenerTests
{
    [Fact]
    public async Task A_listener_gets_the_current_value_then_each_change_and_nothing_after_removal()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        await admin.GetReference("settings").SetValueAsync(new Dictionary<string, object?> { ["show_first_ad_android"] = true });
        var client = server.Client();
        var deliveries = new Deliveries();
        var settings = client.GetReference("settings");
        settings.ValueChanged += deliveries.Handler;

        Assert.Equal("{\"show_first_ad_android\":true}", await deliveries.NextJsonAsync());
        await admin.GetReference("settings/show_second_ad_android").SetValueAsync(true);
        Assert.Equal("{\"show_first_ad_android\":true,\"show_second_ad_android\":true}", await deliveries.NextJsonAsync());
        await admin.GetReference("settings").UpdateChildrenAsync(new Dictionary<string, object?> { ["show_first_ad_android"] = null });
        Assert.Equal("{\"show_second_ad_android\":true}", await deliveries.NextJsonAsync());
        await admin.GetReference("settings").SetValueAsync(null);
        var removed = await deliveries.NextAsync();
        Assert.False(removed.Snapshot!.Exists);
        Assert.Equal("settings", removed.Snapshot.Key);

        client.GetReference("settings").ValueChanged -= deliveries.Handler;
        await admin.GetReference("settings/x").SetValueAsync(1);
        await deliveries.AssertQuietAsync();
    }

    [Fact]
    public async Task A_handler_may_remove_itself_and_add_another_while_it_is_called()
    {
        await using var server = await DatabaseServer.StartAsync();
        var client = server.Client();
        var later = new Deliveries();
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EventHandler<ValueChangedEventArgs>? once = null;
        once = (_, _) =>
        {
            client.GetReference("banners").ValueChanged -= once;
            client.GetReference("banners").ValueChanged += later.Handler;
            first.TrySetResult();
        };
        client.GetReference("banners").ValueChanged += once;
        await first.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(await later.NextJsonAsync());
        await server.Admin().GetReference("banners/b1/title").SetValueAsync("Yeni");
        Assert.Equal("{\"b1\":{\"title\":\"Yeni\"}}", await later.NextJsonAsync());
    }

    [Fact]
    public async Task A_multi_path_update_is_seen_whole_by_a_listener()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        var deliveries = new Deliveries();
        admin.RootReference.ValueChanged += deliveries.Handler;
        Assert.Null(await deliveries.NextJsonAsync());

        var user = server.Client(server.Token("u1"));
        for (var i = 0; i < 5; i++)
        {
            var key = user.GetReference("scores").Push().Key!;
            var record = DatabaseClientTests.Score("u1", 50 + i);
            await user.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["scores/" + key] = record,
                ["user-scores/u1/" + key] = record,
            });
            var snapshot = (await deliveries.NextAsync()).Snapshot!;
            Assert.Equal(i + 1, snapshot.Child("scores").ChildrenCount);
            Assert.Equal(snapshot.Child("scores").GetRawJsonValue(), snapshot.Child("user-scores/u1").GetRawJsonValue());
        }
    }

    [Fact]
    public async Task A_listener_survives_a_server_restart_without_repeating_an_unchanged_value()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        await admin.GetReference("banners/b1/title").SetValueAsync("Önce");
        var deliveries = new Deliveries();
        var client = server.Client();
        client.GetReference("banners").ValueChanged += deliveries.Handler;
        Assert.Equal("{\"b1\":{\"title\":\"Önce\"}}", await deliveries.NextJsonAsync());

        // Restarted with the same value: the listener reconnects and stays quiet.
        await server.RestartAsync();
        await server.Admin().GetReference("v1/marker").SetValueAsync(1);
        await deliveries.AssertQuietAsync();

        // A change made while the server was down is delivered after the reconnection.
        await server.RestartAsync(whileStopped: () => Task.CompletedTask);
        await server.Admin().GetReference("banners/b1/title").SetValueAsync("Sonra");
        Assert.Equal("{\"b1\":{\"title\":\"Sonra\"}}", await deliveries.NextJsonAsync());
        Assert.Equal(2, deliveries.Count);
    }

    [Fact]
    public async Task Query_listeners_deliver_children_in_query_order()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        var user = server.Client(server.Token("u1"));
        var deliveries = new Deliveries();
        user.GetReference("scores").OrderByChild("score").LimitToLast(2).ValueChanged += deliveries.Handler;
        Assert.Null(await deliveries.NextJsonAsync());

        await admin.GetReference("scores/a").SetValueAsync(DatabaseClientTests.Score("u1", 30));
        await deliveries.NextAsync();
        await admin.GetReference("scores/b").SetValueAsync(DatabaseClientTests.Score("u2", 10));
        await deliveries.NextAsync();
        await admin.GetReference("scores/c").SetValueAsync(DatabaseClientTests.Score("u3", 20));
        var snapshot = (await deliveries.NextAsync()).Snapshot!;
        Assert.Equal(["c", "a"], snapshot.Children.Select(c => c.Key));
    }

    [Fact]
    public async Task A_refused_listener_reports_permission_denied_once()
    {
        await using var server = await DatabaseServer.StartAsync();
        var deliveries = new Deliveries();
        server.Client().GetReference("users/u1").ValueChanged += deliveries.Handler;
        var refused = await deliveries.NextAsync();
        Assert.Null(refused.Snapshot);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, refused.DatabaseError!.Code);
        await deliveries.AssertQuietAsync();
    }

    [Fact]
    public async Task A_handler_added_after_a_refusal_starts_a_new_listener_with_the_current_token()
    {
        await using var server = await DatabaseServer.StartAsync();
        await server.Admin().GetReference("users/u1/display_name").SetValueAsync("Ada");
        var client = server.Client();
        var refused = new Deliveries();
        client.GetReference("users/u1").ValueChanged += refused.Handler;
        Assert.Equal(DatabaseErrorCode.PermissionDenied, (await refused.NextAsync()).DatabaseError!.Code);

        client.TokenSource = new StaticToken(server.Token("u1"));
        var signedIn = new Deliveries();
        client.GetReference("users/u1").ValueChanged += signedIn.Handler;
        Assert.Equal("{\"display_name\":\"Ada\"}", await signedIn.NextJsonAsync());
        await refused.AssertQuietAsync();
    }

    private sealed class StaticToken(string token) : IDatabaseTokenSource
    {
        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) => Task.FromResult<string?>(token);
    }

    [Fact]
    public async Task Handlers_added_on_a_thread_with_a_synchronization_context_are_called_through_it()
    {
        await using var server = await DatabaseServer.StartAsync();
        var context = new QueueContext();
        var deliveries = new Deliveries();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            server.Client().GetReference("v1").ValueChanged += deliveries.Handler;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        var posted = await context.Posted.Reader.ReadAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
        Assert.Equal(0, deliveries.Count);
        posted();
        Assert.Equal(1, deliveries.Count);
    }

    private sealed class QueueContext : SynchronizationContext
    {
        public System.Threading.Channels.Channel<Action> Posted { get; } = System.Threading.Channels.Channel.CreateUnbounded<Action>();

        public override void Post(SendOrPostCallback d, object? state) => Posted.Writer.TryWrite(() => d(state));
    }
}
