using System.Globalization;

namespace Pekora.LoadBench;

internal static class Stats
{
    public static string Percentiles(List<double> milliseconds)
    {
        if (milliseconds.Count == 0)
        {
            return "no samples";
        }
        milliseconds.Sort();
        double At(double p) => milliseconds[Math.Min(milliseconds.Count - 1, (int)(p * milliseconds.Count))];
        return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.50):0.00} ms, p99 {At(0.99):0.00} ms, max {milliseconds[^1]:0.00} ms ({milliseconds.Count} samples)");
    }
}
