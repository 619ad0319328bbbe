using System.Collections;
using Pekora.Platform.Auth;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Threading;

namespace Orvanta.Scripts.Managers;

public sealed partial class AuthManager
{
    private const string StartSceneName = "Start";

    private Host? host;

    private void Join(IAuthService service)
    {
        service.StateChanged += OnServiceStateChanged;
        service.IdTokenChanged += OnServiceTokenChanged;
    }

    private void Leave(ref IAuthService? service)
    {
        if (service is null)
        {
            return;
        }

        service.StateChanged -= OnServiceStateChanged;
        service.IdTokenChanged -= OnServiceTokenChanged;
        service = null;
    }

    // The auth client notifies on whatever thread the answer came in; the manager's state is main-thread only.
    private void OnServiceStateChanged(object? sender, EventArgs e) => OnMainThread(() => AuthStateChanged(sender));

    private void OnServiceTokenChanged(object? sender, EventArgs e) => OnMainThread(() => IdTokenChanged(sender));

    private void OnMainThread(Action action)
    {
        if (host is not { } owner)
        {
            return;
        }

        if (SynchronizationContext.Current == owner.MainThread)
        {
            action();
            return;
        }

        owner.MainThread.Post(
            _ =>
            {
                owner.Enter();
                if (State != ComponentState.Destroyed)
                {
                    action();
                }
            },
            null);
    }

    private void AuthStateChanged(object? sender)
    {
        if (auth is null || !ReferenceEquals(sender, auth))
        {
            return;
        }

        var last = userByAuth.GetValueOrDefault(auth.AppName);
        var current = auth.CurrentUser;
        if (ReferenceEquals(last, current))
        {
            return;
        }

        if (current is null)
        {
            Log.Info("Signed out " + last?.UserId);
            StartRoutine(LogoutCR());
        }

        userByAuth[auth.AppName] = current;
        if (current is not null)
        {
            Log.Info("Signed in " + current.UserId);
            displayName = current.DisplayName;
            DisplayDetailedUserInfo(current, 1);
        }
    }

    private void IdTokenChanged(object? sender)
    {
        if (auth is null || !ReferenceEquals(sender, auth) || auth.CurrentUser is not { } user || fetchingToken)
        {
            return;
        }

        user.TokenAsync(false).ContinueOnMainThread(task =>
        {
            if (task.IsCompletedSuccessfully)
            {
                Log.Info("A new ID token is available.");
            }
        });
    }

    /// <summary>Returns to the start scene after a sign-out, from the main menu or from the service.</summary>
    private IEnumerator LogoutCR()
    {
        if (!Host.Scenes.IsRegistered(StartSceneName))
        {
            Log.Error("There is no scene named \"" + StartSceneName + "\" to return to after the sign-out.");
            yield break;
        }

        var load = Host.Scenes.LoadAsync(StartSceneName);
        while (!load.IsDone)
        {
            yield return Wait.NextFrame;
        }
    }
}
