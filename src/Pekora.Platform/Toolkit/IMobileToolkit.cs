namespace Pekora.Platform.Toolkit;

/// <summary>
/// The phone toolkit's services as the desktop offers them: a modal alert, and sharing a screenshot with a
/// message. Calls are made on the main thread; both show their result in the window.
/// </summary>
public interface IMobileToolkit
{
    /// <summary>Shows a modal alert with a title, a message and one button that closes it.</summary>
    void ShowNativeAlert(string title, string message, string button);

    /// <summary>
    /// Captures the window into a picture named after <paramref name="screenshotName"/> in the user's pictures
    /// folder, then offers <paramref name="message"/> and the picture for sharing.
    /// </summary>
    /// <returns>The saved picture's path, or null when it could not be captured.</returns>
    Task<string?> ShareScreenshotAsync(string screenshotName, string message, string subject);
}
