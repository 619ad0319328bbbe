namespace Pekora.Server.Content;

/// <summary>One reason a content document cannot be imported: where (a path of record ids and a field) and what.</summary>
public sealed record ContentProblem(string Location, string Message)
{
    public override string ToString() => Location + ": " + Message;
}
