using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vela.Bench;

/// <summary>
/// The one table of every benchmark figure against its baseline (Markdown), in a fixed order; a figure no bench
/// wrote (its bench failed or was not run) still has its line, saying so.
/// </summary>
internal static partial class BenchTable
{
    /// <summary>The figures in the order they are shown, and the bench that writes each.</summary>
    public static readonly (string Key, string Bench)[] Expected =
    [
        ("first-frame", "Vela.Bench"),
        ("first-picture", "Vela.Bench"),
        ("frame-cost", "Vela.Bench"),
        ("splash-home", "Vela.Bench.Main"),
        ("footer-press", "Vela.Bench.Main"),
        ("webview-fps", "Vela.Bench.WebView"),
        ("dom-arrived", "Vela.Bench.WebView"),
        ("dom-pixels", "Vela.Bench.WebView"),
        ("page-load", "Vela.Bench.WebView"),
        ("tutorial-step", "Vela.Bench.WebView"),
        ("idle-window", "Vela.Bench"),
        ("idle-after-start", "Vela.Bench"),
        ("idle-home", "Vela.Bench.Main"),
        ("idle-static-page", "Vela.Bench.WebView"),
        ("rss", "Vela.Bench"),
        ("browser-pss", "Vela.Bench"),
        ("api", "Vela.Bench.Api"),
        ("devserver-p99", "Vela.Bench.DevServer"),
        ("devserver-errors", "Vela.Bench.DevServer"),
        ("spawn-gate", "Vela.Bench.Spawn"),
        ("whole-launch", "Vela.Bench.Spawn"),
        ("splash-clip-rate", "Vela.Bench.Splash"),
        ("splash-duration", "Vela.Bench.Splash"),
    ];

    [GeneratedRegex(@"^\s*(<=|>=|<|>|=)\s*(-?[0-9]+(?:\.[0-9]+)?)\s*(x?)")]
    private static partial Regex TargetPattern();

    /// <summary>The rows of a rows file; lines that are not rows are skipped, the last row of a key wins.</summary>
    public static List<BenchRow> Read(IEnumerable<string> lines)
    {
        var rows = new List<BenchRow>();
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            BenchRow? row;
            try { row = BenchRow.FromJson(line); }
            catch (System.Text.Json.JsonException) { continue; }
            if (row == null || string.IsNullOrEmpty(row.Key)) continue;
            rows.RemoveAll(r => r.Key == row.Key);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>"yes" or "no" against the target, "-" with none, "?" when the figure it is on was not measured.</summary>
    public static string Met(BenchRow row)
    {
        var m = TargetPattern().Match(row.Target);
        if (!m.Success) return "-";
        var limit = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        var value = m.Groups[3].Value == "x" ? row.Ratio : row.Ours;
        if (double.IsNaN(value)) return "?";
        var met = m.Groups[1].Value switch
        {
            "<=" => value <= limit,
            "<" => value < limit,
            ">=" => value >= limit,
            ">" => value > limit,
            _ => value == limit,
        };
        return met ? "yes" : "**no**";
    }

    public static string Format(IReadOnlyList<BenchRow> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| Figure | Ours: median (min-max) | Baseline: median | Ratio: min / median / max | Rounds | Target | Met |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        var byKey = rows.ToDictionary(r => r.Key);
        foreach (var (key, bench) in Expected)
        {
            if (byKey.Remove(key, out var row)) text.AppendLine(Line(row));
            else text.AppendLine($"| {key}: not measured ({bench} wrote no row) | | | | | | ? |");
        }
        foreach (var row in rows.Where(r => byKey.ContainsKey(r.Key))) text.AppendLine(Line(row));
        return text.ToString();
    }

    private static string Line(BenchRow r)
    {
        var ours = double.IsNaN(r.Ours) ? "not measured"
            : r.OursMin < r.OursMax ? $"{N(r.Ours)} {r.Unit} ({N(r.OursMin)}-{N(r.OursMax)})" : $"{N(r.Ours)} {r.Unit}";
        var baseline = double.IsNaN(r.Baseline) ? (r.BaselineName.Length == 0 ? "-" : r.BaselineName)
            : $"{N(r.Baseline)} {r.Unit}, {r.BaselineName}";
        var ratio = double.IsNaN(r.Ratio) ? "-"
            : double.IsNaN(r.RatioMin) ? $"{N(r.Ratio)}x"
            : $"{N(r.RatioMin)} / **{N(r.Ratio)}** / {N(r.RatioMax)}";
        var target = r.Target.Length == 0 ? "-" : r.Target;
        return $"| {Cell(r.Figure)} | {Cell(ours.Replace(" )", ")", StringComparison.Ordinal))} | {Cell(baseline)} | {ratio} | {r.Rounds} | {Cell(target)} | {Met(r)} |";
    }

    // Three significant figures or so: enough to compare, no noise.
    private static string N(double v) => Math.Abs(v) switch
    {
        _ when v == Math.Round(v) && (v == 0 || Math.Abs(v) >= 10) => v.ToString("0", CultureInfo.InvariantCulture),
        >= 100 => v.ToString("0", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("0.0", CultureInfo.InvariantCulture),
        _ => v.ToString("0.00", CultureInfo.InvariantCulture),
    };

    private static string Cell(string s) => s.Replace("|", "\\|", StringComparison.Ordinal).Replace('\n', ' ').Trim();
}
