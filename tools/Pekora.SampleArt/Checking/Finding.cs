namespace Pekora.SampleArt.Checking;

/// <summary>One broken rule, placed by file, unit, topic and question (1 first) as far as it belongs to one.</summary>
public sealed record Finding(string Rule, string File, string Message, string? Unit = null, string? Topic = null, int? Question = null, string? Text = null)
{
    public override string ToString()
    {
        var place = Unit is null ? File : $"{File}: {Unit} / {Topic}";
        if (Question is { } q)
        {
            var text = Text is { Length: > 70 } ? Text[..70] + "…" : Text;
            place += $" / soru {q} \"{text}\"";
        }
        return $"{place}: {Message} [{Rule}]";
    }
}
