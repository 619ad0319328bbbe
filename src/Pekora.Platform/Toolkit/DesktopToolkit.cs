using System.Diagnostics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Threading;

namespace Pekora.Platform.Toolkit;

/// <summary>
/// The toolkit on a desktop: alerts and the share panel are modal panels drawn in the window; a shared
/// screenshot is saved in the user's pictures folder, from where the pupil can open or send it.
/// </summary>
public sealed partial class DesktopToolkit : IMobileToolkit
{
    private readonly Host host;

    public DesktopToolkit(Host host) => this.host = host;

    /// <summary>The program that opens a saved picture with the desktop's viewer.</summary>
    public string Opener { get; init; } = "xdg-open";

    /// <summary>The alert shown last, while it is up; for tests and scripts.</summary>
    public Pekora.Runtime.Core.GameObject? OpenAlert { get; private set; }

    /// <summary>The share panel, while it is up.</summary>
    public Pekora.Runtime.Core.GameObject? OpenSharePanel { get; private set; }

    public void ShowNativeAlert(string title, string message, string button)
    {
        var panel = new ModalPanel(host, "nativeAlert", 300);
        panel.AddText("title", title, 24, Runtime.Widgets.FontStyle.Bold, 36);
        panel.AddText("message", message, 16, Runtime.Widgets.FontStyle.Regular, 132, secondary: true);
        panel.AddButton("alertButton", button, panel.Close, primary: true);
        OpenAlert = panel.Root;
    }

    public Task<string?> ShareScreenshotAsync(string screenshotName, string message, string subject)
    {
        _ = subject;
        var result = new TaskCompletionSource<string?>();
        var folder = host.Paths?.PicturesDir;
        if (host.Services.TryGet<IScreenshotService>() is not { } capture || folder is null)
        {
            ShowSharePanel(message, null);
            result.SetResult(null);
            return result.Task;
        }

        Directory.CreateDirectory(folder);
        var path = FreePath(folder, screenshotName);
        capture.CaptureAsync(path).ContinueOnMainThread(t =>
        {
            var saved = t.IsCompletedSuccessfully && File.Exists(path) ? path : null;
            if (saved is null)
            {
                host.Log.Warning($"Screenshot could not be saved: {t.Exception?.GetBaseException().Message ?? "no file written"}");
            }

            ShowSharePanel(message, saved);
            result.SetResult(saved);
        });
        return result.Task;
    }

    /// <summary>The first "NAME.png", "NAME-2.png", … that does not exist yet: an earlier picture is never overwritten.</summary>
    public static string FreePath(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{name}-{n}.png");
        }

        return path;
    }

    private void ShowSharePanel(string message, string? picture)
    {
        var panel = new ModalPanel(host, "sharePanel", picture is null ? 300 : 372);
        panel.AddText("shareTitle", "Paylaş", 24, Runtime.Widgets.FontStyle.Bold, 36);
        panel.AddText("shareMessage", message, 16, Runtime.Widgets.FontStyle.Regular, 48);
        var status = panel.AddText(
            "sharePicture",
            picture is null ? "Ekran görüntüsü kaydedilemedi." : "Ekran görüntüsü kaydedildi: " + ShortName(picture),
            14,
            Runtime.Widgets.FontStyle.Regular,
            40,
            secondary: true);
        Runtime.Widgets.Text? copyLabel = null;
        var copy = panel.AddButton("copyMessage", "Mesajı kopyala", () =>
        {
            if (host.Services.TryGet<IClipboard>() is not { } clipboard)
            {
                status.Value = "Mesaj kopyalanamadı.";
                return;
            }

            clipboard.SetText(message);
            // Copying shows nothing by itself: the button says it happened.
            copyLabel!.Value = "Kopyalandı ✓";
        }, primary: true);
        copyLabel = copy.GameObject.Find("label")?.GetComponent<Runtime.Widgets.Text>();
        if (picture is not null)
        {
            panel.AddButton("openPicture", "Resmi aç", () => OpenFile(picture, status), primary: false);
        }

        void Close()
        {
            panel.Close();
            OpenSharePanel = null;
        }

        panel.AddButton("closeShare", "Kapat", Close, primary: false);
        panel.OnCancel(Close);
        OpenSharePanel = panel.Root;
    }

    /// <summary>The folder's name and the file name: enough to find it, without the machine's whole path.</summary>
    internal static string ShortName(string path)
    {
        var folder = Path.GetFileName(Path.GetDirectoryName(path));
        return string.IsNullOrEmpty(folder) ? Path.GetFileName(path) : folder + "/" + Path.GetFileName(path);
    }

    /// <summary>
    /// Opens a picture this program saved itself; the path goes as one argument, never through a shell. When no
    /// program can open it the panel says so.
    /// </summary>
    private void OpenFile(string path, Runtime.Widgets.Text status)
    {
        const string Failed = "Resim açılamadı. Dosyayı klasöründen açabilirsin.";
        Process? process;
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(path);
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            host.Log.Warning($"The picture could not be opened: {ex.Message}");
            status.Value = Failed;
            return;
        }

        if (process is null)
        {
            status.Value = Failed;
            return;
        }

        process.WaitForExitAsync().ContinueOnMainThread(_ =>
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code != 0)
            {
                host.Log.Warning($"The picture opener ended with code {code}.");
                if (!status.GameObject.IsDestroyed)
                {
                    status.Value = Failed;
                }
            }
        });
    }
}
