using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging.Abstractions;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Database;
using Pekora.Platform.Json;
using Pekora.Platform.Web;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;
using Pekora.Server;
using Pekora.Server.Ads;
using Pekora.Server.Auth;
using Pekora.Server.Content;
using Pekora.Server.Database.Query;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;
using Pekora.Server.Hosting;

namespace Pekora.Fuzz;

/// <summary>Every parser of outside bytes, each fed straight to the real code with no network.</summary>
public sealed class FuzzTargets : IDisposable
{
    private const long Now = 1_767_225_600_000;
    private const long MiB = 1024 * 1024;

    private readonly string scratch = Path.Combine(Path.GetTempPath(), "pekora-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<(AuthStore Store, IdTokenService Tokens)> auth;
    private readonly IJsonObjectSerializer appJson = ContentJsonContext.CreateSerializer();
    private readonly HostLog log = new(capture: false);
    private readonly Node sampleTree;
    private readonly Lazy<HeadlessHost> cipherHost;
    private readonly WriteLimits writeLimits = new(new ServerOptions { DataDirectory = "", MaxWriteLeaves = 1000, MaxSubtreeLeaves = 2000, MaxSubtreeBytes = 1 << 20 });
    private static readonly DbPath Written = DbPath.TryParse("users/u1", out _)!;

    public FuzzTargets()
    {
        Directory.CreateDirectory(scratch);
        auth = new(() =>
        {
            var options = new AuthOptions { DataDir = Scratch("auth") };
            var store = new AuthStore(Path.Combine(options.DataDir, "auth.db"));
            var tokens = new IdTokenService(options, store, TimeProvider.System, NullLogger<IdTokenService>.Instance);
            tokens.LoadKeys();
            return (store, tokens);
        });
        // The cipher keeps its key material per host, as the application does.
        cipherHost = new(() =>
        {
            var headless = new HeadlessHost(paths: HostPaths.Resolve(Scratch("host")));
            StringCipherUtil.DefaultPassPhrase = "Pekora2026Anahtr";
            StringCipherUtil.DefaultSalt = Encoding.ASCII.GetBytes("Tuz12345");
            StringCipherUtil.DefaultInitVectorBytes = Encoding.ASCII.GetBytes("InitVector16Char");
            return headless;
        });
        sampleTree = JsonBodyParser.Parse(
            """{"users":{"u1":{"name":"Ayşe","score":12,"tags":["a","b"]},"u2":{"name":"Çağrı","score":3.5,"ok":true}},"scores":{"a":1,"b":"x","c":false,"d":{"e":2}},"n":7}"""u8,
            0, Now);
        All =
        [
            new("body", "a PUT, POST or PATCH body: JsonBodyParser.Parse and ParseUpdate, depth from the first byte", 16 * MiB, Body, typeof(BadDataException)),
            new("query", "PATH?QUERY: DbPath.TryParse, RequestParameters.Parse, the query applied to a sample tree", 4 * MiB, Query),
            new("rules", "a rules file: RuleNode.ParseDocument, then reads and a write checked with it", 8 * MiB, Rules, typeof(RuleSyntaxException)),
            new("rule-expr", "one rule expression: RuleParser.Parse, then evaluated over a sample tree", 4 * MiB, RuleExpression, typeof(RuleSyntaxException)),
            new("import", "a content import: ContentImport.Prepare (read, validate, count, convert)", 64 * MiB, Import),
            new("auth-body", "an auth request body (first byte: sign-up, sign-in, update, reset, reset mail, token), deserialised as the endpoints do and its e-mail checked", 4 * MiB, AuthBody, typeof(JsonException), typeof(AuthFailure)),
            new("token", "an ID token: IdTokenService.Check with a real signing key set", 4 * MiB, Token),
            new("ads", "ads/creatives.json: AdCatalog loading it and choosing creatives", 8 * MiB, Ads),
            new("settings", "settings.json: ServerSettings.Load", 16 * MiB, Settings, typeof(SettingsException)),
            new("event-stream", "an event-stream response: the database client's listener reading it", 16 * MiB, EventStream),
            new("prefs", "a stored preference record (first byte: statistics, each cached list, consent, remembered sign-in, its cipher text)", 8 * MiB, Preferences,
                typeof(JsonReadException), typeof(FormatException), typeof(System.Security.Cryptography.CryptographicException)),
            new("questions", "a topic's stored question records: StoredQuestions.Index, then every bundle opened", 16 * MiB, Questions, typeof(JsonReadException)),
            new("picture", "picture bytes: SkiaPictureDecoder.Decode", 192 * MiB, Picture, typeof(InvalidDataException)),
        ];
    }

    public IReadOnlyList<FuzzTarget> All { get; }

    public FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    public void Dispose()
    {
        if (auth.IsValueCreated)
        {
            auth.Value.Store.Dispose();
        }
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temporary folder is cleaned by the system.
        }
    }

    private string Scratch(string name)
    {
        var folder = Path.Combine(scratch, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    private void Body(byte[] input)
    {
        var baseDepth = input.Length == 0 ? 0 : input[0] % 34;
        var body = input.AsSpan(Math.Min(1, input.Length));
        var node = JsonBodyParser.Parse(body, baseDepth, Now);
        _ = node.GetJsonBytes();
        _ = node.GetETag();
        _ = writeLimits.CheckWrite([node]);
        _ = writeLimits.CheckSubtrees(sampleTree.SetPath(Written, node), [Written]);
        var update = JsonBodyParser.ParseUpdate(body, baseDepth, Now);
        foreach (var (path, value) in update)
        {
            _ = value.GetJsonBytes();
            _ = writeLimits.CheckSubtrees(sampleTree.SetPath(Written.Append(path), value), [Written.Append(path)]);
        }
        _ = writeLimits.CheckWrite(update.Select(u => u.Value));
    }

    private void Query(byte[] input)
    {
        var text = Text(input);
        var question = text.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? text : text[..question];
        var at = DbPath.TryParse(path, out _) ?? DbPath.Root;
        var query = new QueryCollection(QueryHelpers.ParseQuery(question < 0 ? "" : text[question..]));
        if (RequestParameters.Parse(query, out _)?.Query is { } parsed)
        {
            _ = parsed.Apply(sampleTree.GetPath(at)).GetJsonBytes();
            _ = parsed.Apply(sampleTree).GetJsonBytes();
        }
    }

    private void Rules(byte[] input)
    {
        var engine = new RulesEngine(RuleNode.ParseDocument(Text(input)));
        var user = Credential.User("u1", "password", DateTimeOffset.FromUnixTimeMilliseconds(Now).AddHours(1));
        foreach (var credential in new[] { Credential.Anonymous, user })
        {
            foreach (var path in new[] { "", "users", "users/u1", "users/u1/name", "scores/d/e", "missing/x" })
            {
                var at = DbPath.TryParse(path, out _)!;
                _ = engine.CanRead(sampleTree, at, credential, Now);
                _ = engine.HasIndex(at, "score");
                var changed = sampleTree.SetPath(at.Child("new"), Node.FromString("değer"));
                _ = engine.CanWrite(sampleTree, changed, [at.Child("new")], credential, Now);
                _ = engine.CanWrite(sampleTree, sampleTree.SetPath(at, Node.Null), [at], credential, Now);
            }
        }
    }

    private void RuleExpression(byte[] input)
    {
        var expression = RuleParser.Parse(Text(input));
        var auth = new Dictionary<string, object?> { ["uid"] = "u1", ["provider"] = "password" };
        var variables = new Dictionary<string, string>(StringComparer.Ordinal) { ["$uid"] = "u1" };
        foreach (var path in new[] { "users/u1", "scores", "" })
        {
            var at = DbPath.TryParse(path, out _)!;
            _ = RuleEvaluator.IsTrue(expression, new RuleContext(sampleTree, sampleTree, at, variables, auth, Now));
            _ = RuleEvaluator.IsTrue(expression, new RuleContext(sampleTree, Node.Null, at, variables, null, Now));
        }
    }

    private void Import(byte[] input)
    {
        var options = new ServerOptions { DataDirectory = Scratch("import") };
        if (ContentImport.Prepare(input, options, Now, out _, out _) is { } node)
        {
            _ = node.GetJsonBytes();
        }
    }

    private static void AuthBody(byte[] input)
    {
        var body = input.AsSpan(Math.Min(1, input.Length));
        var kind = input.Length == 0 ? 0 : input[0] % 6;
        var email = kind switch
        {
            0 => JsonSerializer.Deserialize(body, AuthJsonContext.Default.SignUpRequest)?.Email,
            1 => JsonSerializer.Deserialize(body, AuthJsonContext.Default.SignInRequest)?.Email,
            2 => JsonSerializer.Deserialize(body, AuthJsonContext.Default.UpdateRequest)?.Email,
            3 => JsonSerializer.Deserialize(body, AuthJsonContext.Default.ResetPasswordRequest)?.OobCode,
            4 => JsonSerializer.Deserialize(body, AuthJsonContext.Default.OobCodeRequest)?.Email,
            _ => JsonSerializer.Deserialize(body, AuthJsonContext.Default.TokenRequest)?.RefreshToken,
        };
        if (email is not null)
        {
            _ = AccountService.RequireEmail(email);
        }
    }

    private void Token(byte[] input) => _ = auth.Value.Tokens.Check(Text(input), out _);

    private void Ads(byte[] input)
    {
        var options = new ServerOptions { DataDirectory = Scratch("ads-" + Guid.NewGuid().ToString("N")) };
        try
        {
            var catalog = new AdCatalog(options, NullLogger<AdCatalog>.Instance);
            Directory.CreateDirectory(catalog.PictureFolder);
            File.WriteAllBytes(catalog.FilePath, input);
            foreach (var format in new[] { AdFormats.Banner, AdFormats.Interstitial, AdFormats.AppOpen, "rewarded" })
            {
                foreach (var audience in new[] { new AdAudience(false, null), new AdAudience(true, "G"), new AdAudience(false, "PG") })
                {
                    if (catalog.Next(format, audience) is { } creative)
                    {
                        _ = catalog.Find(creative.Id);
                    }
                }
            }
            _ = catalog.FailLoads;
        }
        finally
        {
            Directory.Delete(options.DataDirectory, recursive: true);
        }
    }

    private void Settings(byte[] input)
    {
        var folder = Scratch("settings");
        File.WriteAllBytes(Path.Combine(folder, "settings.json"), input);
        _ = ServerSettings.Load(folder, []);
    }

    private static void EventStream(byte[] input)
    {
        using var handler = new OneStreamHandler(input);
        using var database = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = new Uri("http://127.0.0.1:9/"),
            HttpHandler = handler,
            ReconnectMinDelay = TimeSpan.FromMilliseconds(1),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(1),
        });
        var stream = new ValueStream(database, ["quiz", "scores"], QueryConstraints.None);
        stream.Add((_, e) => _ = e.Snapshot?.GetRawJsonValue(), null);
        // A listener either ends (the server cancelled it) or comes back for a new connection; one whose loop
        // died on an event does neither.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!handler.Reconnected.IsSet && !stream.IsEnded)
        {
            if (DateTime.UtcNow > deadline)
            {
                stream.Stop();
                throw new FuzzFailure("event-stream: the listener neither reconnected nor ended after the stream closed");
            }
            handler.Reconnected.Wait(TimeSpan.FromMilliseconds(20));
        }
        stream.Stop();
    }

    private void Preferences(byte[] input)
    {
        var text = input.Length == 0 ? "" : Encoding.UTF8.GetString(input, 1, input.Length - 1);
        switch (input.Length == 0 ? 0 : input[0] % 9)
        {
            case 0:
                _ = appJson.FromJson<QuestionInfoWrapper>(text);
                break;
            case 1:
                _ = appJson.FromJson<BaseEntryWrapper>(text);
                break;
            case 2:
                _ = appJson.FromJson<LessonEntryWrapper>(text);
                break;
            case 3:
                _ = appJson.FromJson<UnitEntryWrapper>(text);
                break;
            case 4:
                _ = appJson.FromJson<TopicEntryWrapper>(text);
                break;
            case 5:
                _ = appJson.FromJson<QuestionCountsEntry>(text);
                break;
            case 6:
                _ = appJson.FromJson<AppConsent>(text);
                break;
            case 7:
                _ = appJson.FromJson<AuthManager.User>(text);
                break;
            default:
                cipherHost.Value.Host.Enter();
                _ = new StringCipherUtil().Decrypt(text);
                break;
        }
    }

    private void Questions(byte[] input)
    {
        if (StoredQuestions.Index(input) is { } stored)
        {
            _ = stored.All(appJson, log);
            _ = stored.ToJson(appJson);
        }
    }

    private static void Picture(byte[] input) => _ = new SkiaPictureDecoder().Decode(input);

    /// <summary>Answers the first request with the input as an event stream and every later one with a 503.</summary>
    private sealed class OneStreamHandler(byte[] body) : HttpMessageHandler
    {
        private int calls;

        public ManualResetEventSlim Reconnected { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("text/event-stream");
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
            }
            Reconnected.Set();
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
        }

        protected override void Dispose(bool disposing)
        {
            Reconnected.Dispose();
            base.Dispose(disposing);
        }
    }
}
