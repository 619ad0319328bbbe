namespace Pekora.Platform.Database;

public enum DatabaseErrorCode
{
    /// <summary>The rules refused the operation, or the credential was missing, expired or forged (401).</summary>
    PermissionDenied,

    /// <summary>The server could not store the data as sent (400 for the body).</summary>
    InvalidData,

    /// <summary>Another bad request: a query or path the server refused (400).</summary>
    BadRequest,

    /// <summary>The body was larger than the server accepts (413).</summary>
    PayloadTooLarge,

    /// <summary>A conditional write found another value (412).</summary>
    PreconditionFailed,

    /// <summary>The server could not be reached or the connection broke.</summary>
    NetworkError,

    /// <summary>No answer within the configured request timeout.</summary>
    Timeout,

    /// <summary>The server failed (500) or is shutting down (503).</summary>
    Unavailable,

    /// <summary>The server answered with something unexpected.</summary>
    Unknown,
}

/// <summary>A failed database operation: the code tells the kind, the message is the server's text where it sent one.</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(DatabaseErrorCode code, string message, int? httpStatus = null, Exception? innerException = null)
        : base(message, innerException)
    {
        Code = code;
        HttpStatus = httpStatus;
    }

    public DatabaseErrorCode Code { get; }

    /// <summary>The HTTP status of the server's answer; null when none came.</summary>
    public int? HttpStatus { get; }

    internal static DatabaseException FromStatus(int status, string? serverMessage)
    {
        var message = string.IsNullOrEmpty(serverMessage) ? $"The database answered HTTP {status}." : serverMessage;
        var code = status switch
        {
            401 or 403 => DatabaseErrorCode.PermissionDenied,
            400 when message.StartsWith("Invalid data", StringComparison.Ordinal) => DatabaseErrorCode.InvalidData,
            400 => DatabaseErrorCode.BadRequest,
            412 => DatabaseErrorCode.PreconditionFailed,
            413 => DatabaseErrorCode.PayloadTooLarge,
            500 or 502 or 503 or 504 => DatabaseErrorCode.Unavailable,
            _ => DatabaseErrorCode.Unknown,
        };
        return new DatabaseException(code, message, status);
    }
}
