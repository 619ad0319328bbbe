namespace Pekora.Platform.Toolkit.Consent;

/// <summary>One consent as a module of the toolkit holds it.</summary>
public enum ConsentStatus
{
    Unknown,
    Granted,
    Revoked,
}

/// <summary>The answer of the region lookup.</summary>
public enum EeaRegionStatus
{
    Unknown,
    InEea,
    NotInEea,
}
