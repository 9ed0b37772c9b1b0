using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vela.Bench;

/// <summary>
/// One figure of a benchmark against its baseline: the medians (and our spread) over alternated rounds and the
/// least, median and greatest of the per-round ratios. <see cref="Target"/> reads "&lt;= 1.3x" (on the median
/// ratio) or "&lt; 5 %" (on our median, in <see cref="Unit"/>); empty when the figure has none.
/// </summary>
internal sealed record BenchRow(
    string Key,
    string Figure,
    string Unit,
    double OursMin,
    double Ours,
    double OursMax,
    string BaselineName,
    double Baseline,
    double RatioMin,
    double Ratio,
    double RatioMax,
    int Rounds,
    string Target)
{
    /// <summary>The file the rows are appended to (one JSON object a line); unset: the rows are not kept.</summary>
    public const string FileVariable = "VELA_BENCH_ROWS";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Two series measured round by round, alternated: the ratio spread is over the per-round ratios.</summary>
    public static BenchRow Of(string key, string figure, string unit, IReadOnlyList<double> ours, string baselineName,
        IReadOnlyList<double> baseline, string target)
    {
        var ratios = ours.Zip(baseline, (o, b) => o / b).ToList();
        var (rMin, r, rMax) = Spread(ratios);
        var (oMin, o, oMax) = Spread(ours);
        return new BenchRow(key, figure, unit, oMin, o, oMax, baselineName, Spread(baseline).Median, rMin, r, rMax,
            Math.Min(ours.Count, baseline.Count), target);
    }

    /// <summary>A figure with no baseline of its own (a target in absolute terms).</summary>
    public static BenchRow Alone(string key, string figure, string unit, IReadOnlyList<double> ours, string target)
    {
        var (oMin, o, oMax) = Spread(ours);
        return new BenchRow(key, figure, unit, oMin, o, oMax, "", double.NaN, double.NaN, double.NaN, double.NaN, ours.Count, target);
    }

    public static (double Min, double Median, double Max) Spread(IEnumerable<double> values)
    {
        var s = values.Where(v => !double.IsNaN(v) && !double.IsInfinity(v)).Order().ToArray();
        if (s.Length == 0) return (double.NaN, double.NaN, double.NaN);
        var median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return (s[0], median, s[^1]);
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static BenchRow? FromJson(string line) => JsonSerializer.Deserialize<BenchRow>(line, Json);

    /// <summary>Appends the row to the file named by <see cref="FileVariable"/>, when it is set.</summary>
    public void Keep()
    {
        var file = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrEmpty(file)) return;
        File.AppendAllText(file, ToJson() + "\n");
    }
}
