using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Rubble.Bench;

/// <summary>Small helpers shared by the scenarios: percentiles, rounding, the JSON result line.</summary>
internal static class Measure
{
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Nearest-rank percentile (0 &lt; p ≤ 1) of the values; 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    public static double Mean(IReadOnlyList<double> values) => values.Count == 0 ? 0 : values.Average();

    public static double R(double v, int digits = 3) => Math.Round(v, digits);

    /// <summary>Prints the result as the last line of standard output.</summary>
    public static void Emit(IDictionary<string, object> result)
    {
        Console.Out.Flush();
        Console.WriteLine(JsonSerializer.Serialize(result));
        Console.Out.Flush();
    }

    /// <summary>The machine's one-minute load average (other processes share the cores); -1 where unknown.</summary>
    public static double LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return -1;
        }
    }

    /// <summary>Progress and detail go to standard error, so that the JSON line stays last on standard output.</summary>
    public static void Note(string text) => Console.Error.WriteLine(text);
}
