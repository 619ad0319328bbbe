using Orvanta.Scripts.Utils;
using Pekora.Platform.Backend;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Utils;

public class BackendInitializerTests
{
    // The pending check is the test's own, not slow I/O worth waiting for in real time.
    private readonly HeadlessHost headless = new() { IoSettleTimeout = TimeSpan.FromMilliseconds(1) };
    private readonly ControllableDependencyCheck check = new();
    private readonly List<string> answers = [];

    public BackendInitializerTests() => headless.Host.Services.Add<IBackendDependencyCheck>(check);

    private Action<bool> Caller(string name) => available => answers.Add($"{name}:{available}");

    [Fact]
    public void Calls_before_completion_start_one_check_and_are_answered_in_call_order()
    {
        BackendInitializer.Initialize(Caller("database"));
        headless.Step();
        BackendInitializer.Initialize(Caller("auth"));
        headless.Step(3);

        Assert.Equal(1, check.Starts);
        Assert.Empty(answers);

        check.Report(DependencyStatus.Available);
        headless.Step();

        Assert.Equal(["database:True", "auth:True"], answers);
        Assert.Empty(headless.LogLines(LogLevelKind.Error));
    }

    [Fact]
    public void A_call_after_completion_is_answered_inside_the_call_with_the_same_result()
    {
        BackendInitializer.Initialize(Caller("database"));
        check.Report(DependencyStatus.Available);
        headless.Step();

        BackendInitializer.Initialize(Caller("analytics"));

        Assert.Equal(["database:True", "analytics:True"], answers);
        Assert.Equal(1, check.Starts);
    }

    [Fact]
    public void An_unavailable_backend_is_logged_once_and_answers_false_to_every_caller()
    {
        BackendInitializer.Initialize(Caller("database"));
        BackendInitializer.Initialize(Caller("auth"));
        check.Report(DependencyStatus.Unreachable);
        headless.Step();
        BackendInitializer.Initialize(Caller("analytics"));

        Assert.Equal(["database:False", "auth:False", "analytics:False"], answers);
        Assert.Equal(["Could not resolve all backend dependencies: Unreachable"], headless.LogLines(LogLevelKind.Error));
    }

    [Fact]
    public void A_check_that_fails_outright_answers_false_and_logs_the_error()
    {
        BackendInitializer.Initialize(Caller("database"));
        check.Fail(new IOException("disk gone"));
        headless.Step();
        BackendInitializer.Initialize(Caller("auth"));

        Assert.Equal(["database:False", "auth:False"], answers);
        var error = Assert.Single(headless.Log.Entries, e => e.Level == LogLevelKind.Error);
        Assert.Contains("disk gone", error.Message, StringComparison.Ordinal);
        Assert.IsType<IOException>(error.Exception);
    }

    [Fact]
    public void Without_a_registered_check_every_caller_gets_false()
    {
        var bare = new HeadlessHost { IoSettleTimeout = TimeSpan.FromMilliseconds(1) };
        var answered = new List<bool>();

        BackendInitializer.Initialize(answered.Add);
        bare.Step();

        Assert.Equal([false], answered);
        Assert.Single(bare.LogLines(LogLevelKind.Error));
    }

    [Fact]
    public void A_callback_that_asks_again_is_answered_at_once_and_a_faulty_one_does_not_stop_the_rest()
    {
        BackendInitializer.Initialize(available =>
        {
            answers.Add($"first:{available}");
            BackendInitializer.Initialize(Caller("nested"));
        });
        BackendInitializer.Initialize(_ => throw new InvalidOperationException("broken manager"));
        BackendInitializer.Initialize(Caller("last"));
        check.Report(DependencyStatus.Available);
        headless.Step();

        Assert.Equal(["first:True", "nested:True", "last:True"], answers);
        Assert.Contains(headless.LogLines(LogLevelKind.Error), line => line.Contains("broken manager", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_host_has_its_own_initialisation()
    {
        BackendInitializer.Initialize(Caller("first host"));
        check.Report(DependencyStatus.Available);
        headless.Step();

        var other = new HeadlessHost();
        var otherCheck = new ControllableDependencyCheck();
        other.Host.Services.Add<IBackendDependencyCheck>(otherCheck);
        BackendInitializer.Initialize(Caller("second host"));

        Assert.Equal(1, otherCheck.Starts);
        Assert.Equal(["first host:True"], answers);
    }

    [Fact]
    public async Task The_awaitable_form_answers_the_waiting_callers_before_it_completes()
    {
        check.Report(DependencyStatus.UnexpectedResponse);
        BackendInitializer.Initialize(Caller("database"));

        await BackendInitializer.InitializeAsync();

        Assert.Equal(["database:False"], answers);
        Assert.Contains("Could not resolve all backend dependencies: UnexpectedResponse", headless.LogLines(LogLevelKind.Error));
    }
}
