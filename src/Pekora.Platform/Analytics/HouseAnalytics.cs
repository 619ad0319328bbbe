using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Threading;

namespace Pekora.Platform.Analytics;

/// <summary>
/// Analytics on our own server. A session starts when collection is switched on with the window in front, lasts
/// while the pupil comes back within the session timeout, and ends when the window has been away for longer
/// (its length then ends where the pupil left), when collection is switched off, or when the program ends. The
/// server learns a random installation id, a random session id per session, and each session's length; the
/// requests go out one after another, so an end never overtakes its start.
/// </summary>
public sealed class HouseAnalytics : IAnalyticsService
{
    /// <summary>The installation's random id in the preferences store.</summary>
    public const string InstallationKey = "PEKORA_ANALYTICS_INSTALLATION_V1";

    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(2);

    private readonly Host host;
    private readonly HttpClient http;
    private readonly Uri serverBase;
    private readonly Lock sending = new();
    private Task pending = Task.CompletedTask;
    private GameObject? tracker;
    private string? session;
    private double sessionStart;
    private double? awaySince;

    public HouseAnalytics(Host host, HttpClient http, Uri serverBase)
    {
        this.host = host;
        this.http = http;
        this.serverBase = serverBase.AbsoluteUri.EndsWith('/') ? serverBase : new Uri(serverBase.AbsoluteUri + "/");
    }

    public bool CollectionEnabled { get; private set; }

    /// <summary>Until set, the timeout most analytics services start with: 30 minutes.</summary>
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public string? InstallationId { get; private set; }

    /// <summary>The running session's id; for tests.</summary>
    public string? SessionId => session;

    /// <summary>Every request sent so far has been answered (or failed).</summary>
    public Task Sent
    {
        get
        {
            lock (sending)
            {
                return pending;
            }
        }
    }

    private IPreferences Preferences => host.Services.Get<IPreferences>();

    private double Now => host.Clock.Time;

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        if (enabled == CollectionEnabled)
        {
            return;
        }

        CollectionEnabled = enabled;
        if (enabled)
        {
            InstallationId = LoadOrCreateInstallation();
            tracker = host.CreateObject("analyticsSession");
            tracker.SurvivesSceneLoad = true;
            tracker.AddComponent<SessionTracker>().Owner = this;
            if (host.HasFocus)
            {
                StartSession();
            }
        }
        else
        {
            EndSession();
            if (tracker is { IsDestroyed: false } own)
            {
                tracker = null;
                host.Destroy(own);
            }
        }
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        SessionTimeout = timeout;
    }

    public Task DeleteInstallationDataAsync()
    {
        var installation = InstallationId ?? (Preferences.HasKey(InstallationKey) ? Preferences.GetString(InstallationKey) : null);
        if (installation is null)
        {
            return Task.CompletedTask;
        }

        // The running session is part of what goes; a new one starts under a new id if collection stays on.
        session = null;
        awaySince = null;
        var done = new TaskCompletionSource();
        Send(() => SendAsync(HttpMethod.Delete, "analytics/v1/installations/" + installation, null)).ContinueOnMainThread(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                done.SetException(t.Exception?.GetBaseException() ?? new IOException("The analytics data could not be deleted."));
                return;
            }

            if (Preferences.GetString(InstallationKey) == installation)
            {
                Preferences.DeleteKey(InstallationKey);
            }

            InstallationId = null;
            host.Log.Info("The analytics data of this installation was deleted.");
            if (CollectionEnabled)
            {
                InstallationId = LoadOrCreateInstallation();
                if (host.HasFocus)
                {
                    StartSession();
                }
            }

            done.SetResult();
        });
        return done.Task;
    }

    internal void FocusChanged(bool focused)
    {
        if (!CollectionEnabled)
        {
            return;
        }

        if (!focused)
        {
            awaySince ??= Now;
            return;
        }

        if (session is null)
        {
            StartSession();
        }
        else if (awaySince is { } left && Now - left >= SessionTimeout.TotalSeconds)
        {
            EndSession();
            StartSession();
        }

        awaySince = null;
    }

    /// <summary>The program ends: the session's end goes out, waited for a moment so it is not lost.</summary>
    internal void Ending()
    {
        if (!CollectionEnabled)
        {
            return;
        }

        EndSession();
        CollectionEnabled = false;
        tracker = null;
        Sent.Wait(ShutdownWait);
    }

    private void StartSession()
    {
        var id = NewId();
        session = id;
        sessionStart = Now;
        awaySince = null;
        var body = new JsonObject { ["installation_id"] = InstallationId, ["session_id"] = id };
        Send(() => SendAsync(HttpMethod.Post, "analytics/v1/sessions", body));
    }

    /// <summary>Ends the running session where the pupil left, or now when they never left.</summary>
    private void EndSession()
    {
        if (session is not { } id)
        {
            return;
        }

        var end = awaySince is { } left && Now - left >= SessionTimeout.TotalSeconds ? left : Now;
        var body = new JsonObject
        {
            ["installation_id"] = InstallationId,
            ["duration_ms"] = (long)Math.Round(Math.Max(0, end - sessionStart) * 1000),
        };
        session = null;
        awaySince = null;
        Send(() => SendAsync(HttpMethod.Post, "analytics/v1/sessions/" + id + "/end", body));
    }

    private Task Send(Func<Task> request)
    {
        Task next;
        lock (sending)
        {
            next = pending.ContinueWith(_ => request(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            // A failed request does not stop the ones after it.
            pending = next.ContinueWith(_ => { }, TaskScheduler.Default);
        }

        host.TrackIo(next);
        return next;
    }

    private async Task SendAsync(HttpMethod method, string path, JsonObject? body)
    {
        using var message = new HttpRequestMessage(method, new Uri(serverBase, path));
        if (body is not null)
        {
            message.Content = JsonContent.Create(body);
        }

        try
        {
            using var response = await http.SendAsync(message).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode}"));
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            host.Log.Warning($"An analytics request could not be sent ({method} {path.Split('/')[2]}): {ex.Message}");
            throw;
        }
    }

    private string LoadOrCreateInstallation()
    {
        var stored = Preferences.GetString(InstallationKey);
        if (stored.Length > 0)
        {
            return stored;
        }

        var id = NewId();
        Preferences.SetString(InstallationKey, id);
        return id;
    }

    /// <summary>128 random bits, base64url: nothing in it says anything about the pupil or the machine.</summary>
    private static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Hears the window's focus and the end of the program for its service.</summary>
    private sealed class SessionTracker : Component
    {
        public HouseAnalytics? Owner { get; set; }

        protected override void OnFocusChanged(bool focused) => Owner?.FocusChanged(focused);

        protected override void OnDestroyed() => Owner?.Ending();
    }
}
