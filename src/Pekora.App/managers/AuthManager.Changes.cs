using Pekora.Platform.Auth;
using Pekora.Runtime.Threading;

namespace Orvanta.Scripts.Managers;

public sealed partial class AuthManager
{
    /// <summary>Re-authenticates with the stored credentials, then changes the display name; the record is kept.</summary>
    public Task<bool> ChangeDisplayNameAsync(string displayName) =>
        ChangeAsync("Update Display Name", user => user.UpdateUserProfileAsync(new UserProfile { DisplayName = displayName }), clearsRecord: false, () => this.displayName = displayName);

    /// <summary>Re-authenticates with the stored credentials, then changes the e-mail; the record is cleared.</summary>
    public Task<bool> ChangeEmailAsync(string email) =>
        ChangeAsync("Update Email", user => user.UpdateEmailAsync(email), clearsRecord: true, () => this.email = email);

    /// <summary>Re-authenticates with the stored credentials, then changes the password; the record is cleared.</summary>
    public Task<bool> ChangePasswordAsync(string password) =>
        ChangeAsync("Update Password", user => user.UpdatePasswordAsync(password), clearsRecord: true, () => this.password = password);

    /// <summary>Asks for a reset mail to <see cref="Email"/>. Writes no log line and leaves <see cref="Error"/> alone.</summary>
    public Task<bool> SendPasswordResetEmailAsync()
    {
        var result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = auth is null ? NotInitialized<bool>() : auth.SendPasswordResetEmailAsync(email);
        request.ContinueOnMainThread(task =>
        {
            if (!Fail(task, result))
            {
                result.TrySetResult(true);
            }
        });
        return result.Task;
    }

    private Task<bool> ChangeAsync(string operation, Func<IAuthUser, Task> change, bool clearsRecord, Action store)
    {
        var user = CurrentUser;
        if (email.Length == 0 || password.Length == 0)
        {
            Log.Info("This provider is not Password Authentication.");
            return Task.FromException<bool>(new InvalidOperationException("Wrong Provider to reset password."));
        }

        if (user is null)
        {
            Log.Info("Not signed in, unable to link credential to user.");
            return Task.FromException<bool>(new InvalidOperationException("Not signed in"));
        }

        var result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Log.Info("Reauthenticating...");
        user.ReauthenticateAsync(EmailAuthProvider.GetCredential(email, password)).ContinueOnMainThread(reauthentication =>
        {
            if (!LogTaskCompletion(reauthentication, operation))
            {
                Fail(reauthentication, result);
                return;
            }

            change(user).ContinueOnMainThread(task =>
            {
                if (Fail(task, result))
                {
                    return;
                }

                if (clearsRecord)
                {
                    ClearRememberMe();
                }

                store();
                result.TrySetResult(true);
            });
        });
        return result.Task;
    }

    /// <summary>Passes a cancelled or failed task on to <paramref name="result"/>; false when it succeeded.</summary>
    private static bool Fail(Task task, TaskCompletionSource<bool> result)
    {
        if (task.IsCanceled)
        {
            result.TrySetCanceled();
            return true;
        }

        if (task.Exception is { } failure)
        {
            result.TrySetException(failure.InnerExceptions);
            return true;
        }

        return false;
    }
}
