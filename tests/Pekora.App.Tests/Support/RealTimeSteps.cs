using Pekora.Runtime.Headless;

namespace Pekora.App.Tests.Support;

/// <summary>Frames with a little real time between them, for work the host does not track as outstanding I/O.</summary>
internal static class RealTimeSteps
{
    /// <summary>Steps until <paramref name="condition"/> holds; false once <paramref name="realSeconds"/> have passed.</summary>
    public static async Task<bool> UntilAsync(HeadlessHost headless, Func<bool> condition, double realSeconds, int pauseMilliseconds)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            headless.Step();
            await Task.Delay(pauseMilliseconds);
        }

        return true;
    }
}
