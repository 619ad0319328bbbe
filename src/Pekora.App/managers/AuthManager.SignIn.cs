using System.Collections;
using Pekora.Platform.Auth;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Services;
using Pekora.Runtime.Threading;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Managers;

public sealed partial class AuthManager
{
    /// <summary>Signs in with <see cref="Email"/> and <see cref="Password"/>; with <paramref name="rememberme"/> the record is stored first, whatever the outcome.</summary>
    public Task SigninWithEmailAsync(bool rememberme)
    {
        if (rememberme)
        {
            SaveUser();
        }

        Log.Info("Attempting to sign in as " + email + "...");
        var attempt = auth is null ? NotInitialized<IAuthUser>() : auth.SignInWithEmailAndPasswordAsync(email, password);
        return attempt.ContinueOnMainThread(HandleSignInWithUser);
    }

    /// <summary>As <see cref="SigninWithEmailAsync"/> without remember-me, through an e-mail credential.</summary>
    public Task SigninWithEmailCredentialAsync()
    {
        Log.Info("Attempting to sign in as " + email + "...");
        var attempt = auth is null ? NotInitialized<IAuthUser>() : auth.SignInWithCredentialAsync(EmailAuthProvider.GetCredential(email, password));
        return attempt.ContinueOnMainThread(HandleSignInWithUser);
    }

    public Task SigninAnonymouslyAsync()
    {
        Log.Info("Attempting to sign anonymously...");
        var attempt = auth is null ? NotInitialized<IAuthUser>() : auth.SignInAnonymouslyAsync();
        return attempt.ContinueOnMainThread(HandleSignInWithUser);
    }

    /// <summary>
    /// Creates an account from <see cref="Email"/> and <see cref="Password"/>, raises <see cref="UserRegistered"/>, then stores
    /// <see cref="DisplayName"/>; completes when that update does (or with the failed creation).
    /// </summary>
    public Task CreateUserWithEmailAsync()
    {
        Log.Info("Attempting to create user " + email + "...");

        // The state-change handler overwrites displayName with the new account's empty one as soon as it signs in.
        var newDisplayName = displayName;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var creation = auth is null ? NotInitialized<IAuthUser>() : auth.CreateUserWithEmailAndPasswordAsync(email, password);
        creation.ContinueOnMainThread(task =>
        {
            if (!LogTaskCompletion(task, "User Creation"))
            {
                RaiseUserRegistered(null);
                Forward(task, done);
                return;
            }

            var user = task.Result;
            DisplayDetailedUserInfo(user, 1);
            RaiseUserRegistered(user);
            UpdateUserProfileAsync(newDisplayName).ContinueWith(update => Forward(update, done), TaskScheduler.Default);
        });
        return done.Task;
    }

    /// <summary>Stores a display name (null keeps <see cref="DisplayName"/>) and raises <see cref="UserUpdated"/> when it was stored.</summary>
    public Task UpdateUserProfileAsync(string? newDisplayName)
    {
        if (CurrentUser is not { } user)
        {
            Log.Info("Not signed in, unable to update user profile");
            return Task.CompletedTask;
        }

        displayName = newDisplayName ?? displayName;
        Log.Info("Updating user profile");
        return user.UpdateUserProfileAsync(new UserProfile { DisplayName = displayName, PhotoUrl = user.PhotoUrl }).ContinueOnMainThread(task =>
        {
            if (LogTaskCompletion(task, "User profile") && CurrentUser is { } updated)
            {
                RaiseUserUpdated(updated);
                DisplayDetailedUserInfo(updated, 1);
            }
        });
    }

    /// <summary>Forgets the remembered user and signs out; the state change brings back the start scene.</summary>
    public void SignOut()
    {
        Log.Info("Signing out.");
        ClearRememberMe();
        auth?.SignOut();
    }

    /// <summary>Signs out but keeps the remembered sign-in, so the pupil picks their profile again without typing.</summary>
    public void SwitchPupil()
    {
        Log.Info("Signing out to switch the pupil.");
        auth?.SignOut();
    }

    private static Task<T> NotInitialized<T>() =>
        Task.FromException<T>(new AuthException(AuthError.NetworkRequestFailed, "The auth service is not set up: the backend is not available yet."));

    private static void Forward(Task task, TaskCompletionSource done)
    {
        if (task.IsCanceled)
        {
            done.TrySetCanceled();
        }
        else if (task.Exception is { } failure)
        {
            done.TrySetException(failure.InnerExceptions);
        }
        else
        {
            done.TrySetResult();
        }
    }

    private void HandleSignInWithUser(Task<IAuthUser> task)
    {
        if (!LogTaskCompletion(task, "Sign-in"))
        {
            RaiseUserLoggedIn(null);
            return;
        }

        var user = task.Result;
        if (user.PhotoUrl is not { AbsoluteUri.Length: > 0 } photo)
        {
            ProfileSprite = defaultProfilePictureSprite;
        }
        else
        {
            StartRoutine(GetUserProfilePhoto(photo.AbsoluteUri));
        }

        RaiseUserLoggedIn(user);
        Log.Info(user.DisplayName + " signed in");
    }

    /// <summary>Downloads the profile picture; a failure is logged and the picture stays as it was.</summary>
    private IEnumerator GetUserProfilePhoto(string photoUrl)
    {
        if (Host.Services.TryGet<IWebLoader>() is not { } loader)
        {
            Log.Error("No web loader is registered; the profile picture was not downloaded.");
            yield break;
        }

        using var download = loader.Load(photoUrl);
        yield return Wait.Until(download);
        if (!download.IsFinished)
        {
            Log.Error(download.Error ?? "The profile picture download failed.");
            yield break;
        }

        if (download.Picture is { } picture)
        {
            ProfileSprite = new Sprite(picture);
        }
    }
}
