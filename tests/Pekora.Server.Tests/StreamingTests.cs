using Microsoft.Extensions.DependencyInjection;
using Pekora.Server.Database;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public class StreamingTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task A_stream_starts_with_the_current_value_and_reports_writes_below_at_and_above_its_path(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/lessons", "{\"c1\":{\"l1\":{\"name\":\"Türkçe\"}}}");
        await using var stream = await EventStreamReader.OpenAsync(server.Http, "v1/lessons/c1.json");
        Assert.Equal(200, stream.Status);
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"l1\":{\"name\":\"Türkçe\"}}}"), await stream.NextAsync());

        await server.AdminPutAsync("v1/lessons/c1/l2/name", "\"Matematik\"");
        Assert.Equal(("put", "{\"path\":\"/l2/name\",\"data\":\"Matematik\"}"), await stream.NextAsync());

        var patch = await server.SendAsync(HttpMethod.Patch, $"v1/lessons/c1.json?auth={server.AdminKey}", "{\"l1/name\":\"Fen\",\"l3\":{\"name\":\"Tarih\"}}");
        Assert.Equal(200, patch.Status);
        Assert.Equal(("patch", "{\"path\":\"/\",\"data\":{\"l1/name\":\"Fen\",\"l3\":{\"name\":\"Tarih\"}}}"), await stream.NextAsync());

        await server.AdminPutAsync("v1/lessons", "{\"c1\":{\"l9\":{\"name\":\"Yeni\"}},\"c2\":{}}");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"l9\":{\"name\":\"Yeni\"}}}"), await stream.NextAsync());

        // Writes elsewhere, and writes that leave the value as it was, are not reported.
        await server.AdminPutAsync("v1/other", "1");
        await server.AdminPutAsync("v1/lessons/c1", "{\"l9\":{\"name\":\"Yeni\"}}");
        await server.SendAsync(HttpMethod.Delete, $"v1/lessons/c1.json?auth={server.AdminKey}");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await stream.NextAsync());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_root_multi_path_update_reaches_each_listener_as_one_event(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        var token = server.Token("u1");
        await using var scores = await EventStreamReader.OpenAsync(server.Http, $"scores.json?auth={token}");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await scores.NextAsync());
        await using var root = await EventStreamReader.OpenAsync(server.Http, $".json?auth={server.AdminKey}");
        Assert.Equal("put", (await root.NextAsync())?.Event);

        var record = "{\"created_time\":\"1\",\"display_name\":\"Ada\",\"leaderboard_name\":\"main\",\"score\":90,\"uid\":\"u1\"}";
        var (status, _) = await server.SendAsync(HttpMethod.Patch, $".json?auth={token}", $"{{\"scores/k1\":{record},\"user-scores/u1/k1\":{record}}}");
        Assert.Equal(200, status);

        Assert.Equal(("patch", $"{{\"path\":\"/\",\"data\":{{\"k1\":{record}}}}}"), await scores.NextAsync());
        Assert.Equal(("patch", $"{{\"path\":\"/\",\"data\":{{\"scores/k1\":{record},\"user-scores/u1/k1\":{record}}}}}"), await root.NextAsync());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Query_streams_send_the_whole_result_when_it_changes(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/t", "{\"a\":{\"s\":1},\"b\":{\"s\":5}}");
        await using var stream = await EventStreamReader.OpenAsync(server.Http, "v1/t.json?orderBy=\"s\"&limitToLast=1");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"b\":{\"s\":5}}}"), await stream.NextAsync());
        await server.AdminPutAsync("v1/t/a/s", "2");
        await server.AdminPutAsync("v1/t/c", "{\"s\":9}");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"c\":{\"s\":9}}}"), await stream.NextAsync());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Streams_refused_by_the_rules_get_401_and_cancel_when_access_ends(StorageKind storage)
    {
        const string rules = """
            { "rules": { "rooms": { "$room": { ".read": "root.child('open').child($room).val() === true" } } } }
            """;
        await using var server = await TestServer.StartAsync(rules: rules, storage: storage);
        await using (var refused = await EventStreamReader.OpenAsync(server.Http, "rooms/r1.json"))
        {
            Assert.Equal(401, refused.Status);
        }
        await server.AdminPutAsync("open/r1", "true");
        await using var stream = await EventStreamReader.OpenAsync(server.Http, "rooms/r1.json");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await stream.NextAsync());
        await server.AdminPutAsync("open/r1", "false");
        await server.AdminPutAsync("rooms/r1/m", "\"hello\"");
        Assert.Equal("cancel", (await stream.NextAsync())?.Event);
        Assert.Null(await stream.NextAsync());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_stream_opened_right_after_an_acknowledged_write_sees_it(StorageKind storage)
    {
        const string rules = """
            { "rules": { "open": { ".read": true }, "rooms": { "$room": { ".read": "root.child('open').child($room).val() === true" } } } }
            """;
        await using var server = await TestServer.StartAsync(rules: rules, storage: storage);
        // Streams are fed by a dispatcher of their own; hold it back so it lags the acknowledged writes.
        server.Server.Services.GetRequiredService<DatabaseEngine>().Hub.BeforeDispatch = () => Task.Delay(300);
        await server.AdminPutAsync("open/r1", "true");
        await using var room = await EventStreamReader.OpenAsync(server.Http, "rooms/r1.json");
        Assert.Equal(200, room.Status);
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await room.NextAsync());

        await server.AdminPutAsync("open/count", "7");
        await using var count = await EventStreamReader.OpenAsync(server.Http, "open/count.json");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":7}"), await count.NextAsync());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Quiet_streams_get_keep_alives_and_expired_tokens_end_with_auth_revoked(StorageKind storage)
    {
        var time = TestServer.NewFakeTime();
        await using var server = await TestServer.StartAsync(time, storage: storage);
        var token = server.Token("u1", lifetime: TimeSpan.FromMinutes(1));
        await using var stream = await EventStreamReader.OpenAsync(server.Http, $"users/u1.json?auth={token}");
        Assert.Equal("put", (await stream.NextAsync())?.Event);

        time.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(("keep-alive", "null"), await stream.NextAsync());
        time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("auth_revoked", (await stream.NextAsync())?.Event);
        Assert.Null(await stream.NextAsync());
        Assert.Equal(401, (await server.GetAsync($"users/u1.json?auth={token}")).Status);
    }
}
