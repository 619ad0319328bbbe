using Pekora.Platform.Auth;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Managers;

/// <summary>How an automatic sign-in is to be made.</summary>
public enum LoginType
{
    Email = 1,
    Facebook = 2,
    Anonymous = 3,
}

/// <summary>
/// The account events. They are class-level (per host), so the database layer and the content cache may join before
/// the manager exists and stay joined across manager instances.
/// </summary>
public sealed partial class AuthManager : FirstWinsManager<AuthManager>
{
    private static readonly HostEvent<Action<LoginType>> TryToLoginEvent = new(_ => { });
    private static readonly HostEvent<Action<IAuthUser?>> UserLoggedInEvent = new(_ => { });
    private static readonly HostEvent<Action<IAuthUser?>> UserRegisteredEvent = new(_ => { });
    private static readonly HostEvent<Action<IAuthUser>> UserUpdatedEvent = new(_ => { });

    /// <summary>A remembered user was found at initialisation; the start screen signs in.</summary>
    public static event Action<LoginType> TryToLogin
    {
        add => TryToLoginEvent.Add(value);
        remove => TryToLoginEvent.Remove(value);
    }

    /// <summary>A sign-in attempt ended: the user, or null when it failed.</summary>
    public static event Action<IAuthUser?> UserLoggedIn
    {
        add => UserLoggedInEvent.Add(value);
        remove => UserLoggedInEvent.Remove(value);
    }

    /// <summary>The create-user step of a registration ended: the user, or null when it failed.</summary>
    public static event Action<IAuthUser?> UserRegistered
    {
        add => UserRegisteredEvent.Add(value);
        remove => UserRegisteredEvent.Remove(value);
    }

    /// <summary>The display name given at registration was stored.</summary>
    public static event Action<IAuthUser> UserUpdated
    {
        add => UserUpdatedEvent.Add(value);
        remove => UserUpdatedEvent.Remove(value);
    }

    internal static void RaiseTryToLogin(LoginType type) => TryToLoginEvent.Raise(type);

    internal static void RaiseUserLoggedIn(IAuthUser? user) => UserLoggedInEvent.Raise(user);

    internal static void RaiseUserRegistered(IAuthUser? user) => UserRegisteredEvent.Raise(user);

    internal static void RaiseUserUpdated(IAuthUser user) => UserUpdatedEvent.Raise(user);
}
