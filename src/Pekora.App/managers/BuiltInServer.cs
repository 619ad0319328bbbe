namespace Orvanta.Scripts.Managers;

/// <summary>
/// Registered with the host when the backend is the server started inside this program on this computer: nothing it
/// mails can reach a pupil, and its address changes from run to run.
/// </summary>
public sealed class BuiltInServer;
