using System.Text;

namespace Pekora.LoadBench;

/// <summary>A JSON object of question-like records of about the given size, the shape the catalogue has.</summary>
internal static class Payloads
{
    public static int Write(string file, int bytes)
    {
        var builder = new StringBuilder("{");
        for (var i = 0; builder.Length < bytes - 120; i++)
        {
            builder.Append(i == 0 ? "" : ",").Append($"\"q{i:D5}\":{{\"title\":\"Soru {i}: Türkçe metin ğüşıöç\",\"score\":{i % 10},\"difficulty\":\"orta\"}}");
        }
        builder.Append('}');
        File.WriteAllText(file, builder.ToString());
        return 0;
    }
}
