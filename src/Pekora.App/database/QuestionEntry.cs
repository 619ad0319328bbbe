namespace Orvanta.Scripts.Database;

/// <summary>One stored question; turned into a playable question by the question loader.</summary>
public sealed class QuestionEntry
{
    public string title = "";

    /// <summary>The choices as the question loader's answer text.</summary>
    public string answers = "";

    public int score;
    public string difficulty = "";
    public string image_url = "";

    /// <summary>Several image addresses in the question loader's separated form, or empty.</summary>
    public string image_urls = "";

    /// <summary>Why the correct answer is correct, shown in the review; empty in catalogues from before it.</summary>
    public string explanation = "";
}
