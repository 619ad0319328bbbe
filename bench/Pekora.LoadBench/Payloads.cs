using System.Text;

namespace Pekora.LoadBench;

/// <summary>A JSON object of question-like records of about the given size, the shape the catalogue has.</summary>
internal static class Payloads
{
    public static int Write(string file, int bytes)
    {
        var builder = new StringBuilder("{");
        for (var i = 0; ; i++)
        {
            var record = (i == 0 ? "" : ",") + $"\"q{i:D5}\":{{\"title\":\"Soru {i}: Türkçe metin ğüşıöç\",\"score\":{i % 10},\"difficulty\":\"orta\"}}";
            if (Encoding.UTF8.GetByteCount(builder.ToString()) + Encoding.UTF8.GetByteCount(record) + 1 > bytes)
            {
                break;
            }
            builder.Append(record);
        }
        builder.Append('}');
        File.WriteAllText(file, builder.ToString());
        return 0;
    }
}
