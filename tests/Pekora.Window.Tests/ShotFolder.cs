namespace Pekora.Window.Tests;

/// <summary>
/// A test's working folder for the program's data and screenshots; deleted afterwards, its pictures first copied
/// to the folder PEKORA_KEEP_SHOTS names, when set, so a person can look at them.
/// </summary>
internal sealed class ShotFolder : IDisposable
{
    private readonly string keptAs;

    /// <param name="prefix">The temporary folder's name prefix.</param>
    /// <param name="keptAs">Put before each kept picture's name, so two tests' "menu.png" do not overwrite each other.</param>
    public ShotFolder(string prefix, string keptAs = "")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        this.keptAs = keptAs;
    }

    public string Path { get; }

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("PEKORA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            foreach (var shot in Directory.GetFiles(Path, "*.png"))
            {
                File.Copy(shot, System.IO.Path.Combine(keep, keptAs + System.IO.Path.GetFileName(shot)), overwrite: true);
            }
        }

        Directory.Delete(Path, recursive: true);
    }
}
