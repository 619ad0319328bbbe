namespace Pekora.TestSupport;

/// <summary>Writes the server's operator file for house ads, as an operator's editor would: aside, then renamed.</summary>
public static class HouseAdSettings
{
    public static void Write(string dataDirectory, string json)
    {
        var folder = Path.Combine(dataDirectory, "ads");
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "creatives.json.tmp");
        File.WriteAllText(temporary, json);
        File.Move(temporary, Path.Combine(folder, "creatives.json"), overwrite: true);
    }

    /// <summary>The switch that makes every load fail with "No fill", or lifts it.</summary>
    public static void FailLoads(string dataDirectory, bool fail) =>
        Write(dataDirectory, fail ? """{ "fail_loads": true }""" : """{ "fail_loads": false }""");
}
