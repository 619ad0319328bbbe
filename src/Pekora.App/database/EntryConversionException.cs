namespace Orvanta.Scripts.Database;

/// <summary>
/// A database node whose value cannot be read into a record field. It fails the whole read that carried
/// the node: no partial record or list is returned.
/// </summary>
public sealed class EntryConversionException : FormatException
{
    public EntryConversionException(string message)
        : base(message)
    {
    }

    public EntryConversionException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
