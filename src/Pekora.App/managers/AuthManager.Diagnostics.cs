using System.Globalization;
using System.Text;
using Pekora.Platform.Auth;

namespace Orvanta.Scripts.Managers;

public sealed partial class AuthManager
{
    /// <summary>
    /// Logs how a service task ended and whether it succeeded. A failure leaves the pupil's sentence for it in
    /// <see cref="Error"/> and its code in <see cref="ErrorCode"/>; a success clears both. An unfinished task counts
    /// as not succeeded.
    /// </summary>
    internal bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log.Info(operation + " canceled.");
            return false;
        }

        if (task.IsFaulted)
        {
            Log.Warning(operation + " encounted an error.");
            var errors = task.Exception!.Flatten().InnerExceptions;
            foreach (var error in errors)
            {
                var prefix = error is AuthException auth ? "AuthError." + auth.ErrorCode + ": " : "";
                Log.Warning(prefix + FullText(error));
            }

            var first = errors.FirstOrDefault(e => e is AuthException) ?? errors.FirstOrDefault();
            Error = AuthErrorTexts.For(first);
            ErrorCode = AuthErrorTexts.CodeOf(first);
            return false;
        }

        if (task.IsCompleted)
        {
            Log.Info(operation + " completed");
            Error = "";
            ErrorCode = null;
            return true;
        }

        return false;
    }

    /// <summary>Debug output of a user and its providers; never a token or password.</summary>
    internal void DisplayDetailedUserInfo(IAuthUser user, int indentLevel)
    {
        var indent = new string(' ', indentLevel * 2);
        DisplayUserInfo(indent, user.DisplayName, user.Email, user.PhotoUrl, null, user.UserId);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}Anonymous: {1}", indent, user.IsAnonymous));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}Email Verified: {1}", indent, user.IsEmailVerified));
        Log.Info(indent + "Phone Number: " + user.PhoneNumber);
        var providers = user.ProviderData;
        var nested = new string(' ', (indentLevel + 2) * 2);
        for (var i = 0; i < providers.Count; i++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}Provider Data: {1}", indent, i));
            var p = providers[i];
            DisplayUserInfo(nested, p.DisplayName, p.Email, p.PhotoUrl, p.ProviderId, p.UserId);
        }
    }

    private void DisplayUserInfo(string indent, string displayName, string email, Uri? photoUrl, string? providerId, string userId)
    {
        void Line(string label, string? value)
        {
            if (!string.IsNullOrEmpty(value))
            {
                Log.Info(indent + label + ": " + value);
            }
        }

        Line("Display Name", displayName);
        Line("Email", email);
        Line("Photo URL", photoUrl?.AbsoluteUri);
        Line("Provider ID", providerId);
        Line("User ID", userId);
    }

    /// <summary>The error's type and message with its causes, without the stack.</summary>
    private static string FullText(Exception error)
    {
        var text = new StringBuilder();
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            text.Append(text.Length == 0 ? "" : " ---> ").Append(e.GetType().FullName).Append(": ").Append(e.Message);
        }

        return text.ToString();
    }
}
