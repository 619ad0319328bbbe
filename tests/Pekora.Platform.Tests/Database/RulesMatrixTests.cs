using Pekora.Platform.Database;
using Pekora.Platform.Tests.Database.Support;

namespace Pekora.Platform.Tests.Database;

public class RulesMatrixTests
{
    public enum Who
    {
        Anonymous,
        Owner,
        OtherUser,
        Admin,
    }

    /// <summary>Which writes each identity may make with the default rules; the owner is u1.</summary>
    public static TheoryData<Who, string, bool> Matrix() => new()
    {
        { Who.Anonymous, "content", false }, { Who.Owner, "content", false }, { Who.OtherUser, "content", false }, { Who.Admin, "content", true },
        { Who.Anonymous, "settings", false }, { Who.Owner, "settings", false }, { Who.OtherUser, "settings", false }, { Who.Admin, "settings", true },
        { Who.Anonymous, "users", false }, { Who.Owner, "users", true }, { Who.OtherUser, "users", false }, { Who.Admin, "users", true },
        { Who.Anonymous, "scores", false }, { Who.Owner, "scores", true }, { Who.OtherUser, "scores", false }, { Who.Admin, "scores", true },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public async Task Writes_are_allowed_only_where_the_rules_grant_them_and_refused_writes_change_nothing(Who who, string area, bool allowed)
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        await admin.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["v1/classes/c1/name"] = "1. Sınıf",
            ["settings/show_first_ad_android"] = false,
            ["users/u1/display_name"] = "Ada",
            ["scores/k1"] = DatabaseClientTests.Score("u1", 10),
            ["user-scores/u1/k1"] = DatabaseClientTests.Score("u1", 10),
        });
        var before = (await admin.RootReference.GetValueAsync()).GetRawJsonValue();
        var client = who switch
        {
            Who.Anonymous => server.Client(),
            Who.Owner => server.Client(server.Token("u1")),
            Who.OtherUser => server.Client(server.Token("u2", "anonymous")),
            _ => admin,
        };

        var write = area switch
        {
            "content" => client.GetReference("v1/classes/c1/name").SetValueAsync("Değişti"),
            "settings" => client.GetReference("settings/show_first_ad_android").SetValueAsync(true),
            "users" => client.GetReference("users/u1").SetRawJsonValueAsync("{\"display_name\":\"Değişti\"}"),
            _ => client.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["scores/k1"] = DatabaseClientTests.Score("u1", 99),
                ["user-scores/u1/k1"] = DatabaseClientTests.Score("u1", 99),
            }),
        };

        if (allowed)
        {
            await write;
            Assert.NotEqual(before, (await admin.RootReference.GetValueAsync()).GetRawJsonValue());
        }
        else
        {
            var error = await Assert.ThrowsAsync<DatabaseException>(() => write);
            Assert.Equal(DatabaseErrorCode.PermissionDenied, error.Code);
            Assert.Equal("Permission denied", error.Message);
            Assert.Equal(before, (await admin.RootReference.GetValueAsync()).GetRawJsonValue());
        }
    }

    [Theory]
    [InlineData(Who.Anonymous, "v1/classes", true)]
    [InlineData(Who.Anonymous, "banners", true)]
    [InlineData(Who.Anonymous, "settings", true)]
    [InlineData(Who.Anonymous, "scores", false)]
    [InlineData(Who.OtherUser, "scores", true)]
    [InlineData(Who.Anonymous, "users/u1", false)]
    [InlineData(Who.OtherUser, "users/u1", false)]
    [InlineData(Who.Owner, "users/u1", true)]
    [InlineData(Who.Owner, "users", false)]
    [InlineData(Who.Owner, "user-scores/u1", false)]
    [InlineData(Who.Owner, "", false)]
    public async Task Reads_follow_the_default_rules(Who who, string path, bool allowed)
    {
        await using var server = await DatabaseServer.StartAsync();
        var client = who switch
        {
            Who.Anonymous => server.Client(),
            Who.Owner => server.Client(server.Token("u1")),
            _ => server.Client(server.Token("u2", "anonymous")),
        };
        var read = client.GetReference(path).GetValueAsync();
        if (allowed)
        {
            await read;
        }
        else
        {
            Assert.Equal(DatabaseErrorCode.PermissionDenied, (await Assert.ThrowsAsync<DatabaseException>(() => read)).Code);
        }
    }

    [Theory]
    [InlineData("{\"uid\":\"u2\",\"display_name\":\"x\",\"score\":5,\"leaderboard_name\":\"g\",\"created_time\":\"1\"}")]
    [InlineData("{\"uid\":\"u1\",\"display_name\":\"x\",\"score\":\"five\",\"leaderboard_name\":\"g\",\"created_time\":\"1\"}")]
    [InlineData("{\"uid\":\"u1\",\"score\":5}")]
    public async Task Score_records_must_be_complete_and_the_writers_own(string record)
    {
        await using var server = await DatabaseServer.StartAsync();
        var owner = server.Client(server.Token("u1"));
        var error = await Assert.ThrowsAsync<DatabaseException>(() => owner.GetReference("scores/k9").SetRawJsonValueAsync(record));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, error.Code);
        Assert.False((await server.Admin().GetReference("scores/k9").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Another_user_cannot_take_over_an_existing_score_record()
    {
        await using var server = await DatabaseServer.StartAsync();
        await server.Client(server.Token("u1")).GetReference("scores/k1").SetValueAsync(DatabaseClientTests.Score("u1", 10));
        var other = server.Client(server.Token("u2"));
        var error = await Assert.ThrowsAsync<DatabaseException>(() => other.GetReference("scores/k1").SetValueAsync(DatabaseClientTests.Score("u2", 100)));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, error.Code);
        Assert.Equal(10L, (await server.Admin().GetReference("scores/k1/score").GetValueAsync()).Value);
    }
}
