/*
 * Sorts a copy of the samples to find their median, so the caller's order stays as it was.
 */
namespace Flingdeck.Bench;

internal static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        // No samples give NaN, which makes later comparisons false.
        if (n == 0) return double.NaN;
        // 1, 2, 3, 8 give (2 + 3) / 2 = 2.5.
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static (double mean, double median) MeanAndMedian(double[] samples) => (samples.Average(), Median(samples));
}
