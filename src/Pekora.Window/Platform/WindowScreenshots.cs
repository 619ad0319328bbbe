using Pekora.Runtime.Services;
using Raylib_cs;

namespace Pekora.Window.Platform;

/// <summary>
/// Screenshots of the window: a request waits for the next drawn frame, which is read back before it is shown
/// and written to a PNG file (through a temporary file, so a crash never leaves half a picture).
/// </summary>
internal sealed class WindowScreenshots(Action requestFrame) : IScreenshotService
{
    private readonly List<(string Path, TaskCompletionSource Done)> pending = [];

    public Task CaptureAsync(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return Task.FromException(new ArgumentException($"A screenshot is written as PNG; '{path}' does not end in .png.", nameof(path)));
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add((Path.GetFullPath(path), done));
        // An idle window draws nothing; the picture needs a frame.
        requestFrame();
        return done.Task;
    }

    /// <summary>Called after the frame is drawn and before it is shown.</summary>
    public void CaptureIfRequested()
    {
        if (pending.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in pending)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    var temporary = path[..^4] + ".part.png";
                    if (!Raylib.ExportImage(image, temporary))
                    {
                        throw new IOException($"The screenshot could not be written to {path}.");
                    }

                    File.Move(temporary, path, overwrite: true);
                    done.SetResult();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    done.SetException(ex);
                }
            }
        }
        finally
        {
            pending.Clear();
            Raylib.UnloadImage(image);
        }
    }
}
