/*
 * Reduces a series of per-round figures to its median and range, and formats them for the report
 * lines.
 */
using System.Globalization;

namespace Vela.Bench;

/// <summary>Min, median and max of a figure over rounds.</summary>
internal readonly record struct Spread(double Min, double Median, double Max)
{
    public static Spread Of(IEnumerable<double> values)
    {
        // NaN marks a figure that could not be read, so it is dropped; a series with nothing left
        // gives NaN throughout.
        var s = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return s.Length == 0 ? new Spread(double.NaN, double.NaN, double.NaN) : new Spread(s[0], Program.Median(s), s[^1]);
    }

    /// <summary>Per-round ratios of two alternated series.</summary>
    public static Spread OfRatios(IReadOnlyList<double> ours, IReadOnlyList<double> baseline) =>
        Of(ours.Zip(baseline, (a, b) => a / b));

    public string Format(string unit) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.##}{3} ({1:0.##}-{2:0.##})", Median, Min, Max, unit);
}
