namespace Orvanta.Scripts.Consents;

/// <summary>The state of one consent, stored as its number.</summary>
public enum ConsentState
{
    Unknown = 0,
    Granted = 1,
    Revoked = 2,
}
