namespace Pekora.Protocol;

/// <summary>The query-string parameter names of database requests, shared by the server's parser and the client's builder.</summary>
public static class QueryParameters
{
    public const string Auth = "auth";
    public const string OrderBy = "orderBy";
    public const string LimitToFirst = "limitToFirst";
    public const string LimitToLast = "limitToLast";
    public const string StartAt = "startAt";
    public const string EndAt = "endAt";
    public const string EqualTo = "equalTo";
    public const string Shallow = "shallow";
    public const string Print = "print";

    /// <summary>The query's own parameters: any one of them needs <see cref="OrderBy"/>, and none mixes with <see cref="Shallow"/>.</summary>
    public static IReadOnlyList<string> Constraints { get; } = [LimitToFirst, LimitToLast, StartAt, EndAt, EqualTo];
}
