using System.Globalization;

namespace Skirmish.Bench.Server;

/// <summary>Nearest-rank percentiles of samples, and the one-line form the server benches print them in.</summary>
internal static class Percentiles
{
    /// <summary>The smallest sample with at least <paramref name="q"/> of the samples at or below it; NaN for none.</summary>
    public static double Of(IReadOnlyList<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>"p50 1.20 ms, p99 4.80 ms, max 6.00 ms over 1,234" (or "none measured"), samples in milliseconds.</summary>
    public static string Line(IEnumerable<double> milliseconds)
    {
        var sorted = milliseconds.Where(double.IsFinite).Order().ToArray();
        return sorted.Length == 0
            ? "none measured"
            : string.Create(CultureInfo.InvariantCulture, $"p50 {Of(sorted, 0.50):F2} ms, p99 {Of(sorted, 0.99):F2} ms, max {sorted[^1]:F2} ms over {sorted.Length:N0}");
    }
}
