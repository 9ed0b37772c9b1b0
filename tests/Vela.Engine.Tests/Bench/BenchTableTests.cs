/*
 * Checks how benchmark figures become rows, travel through a text file and end as a Markdown table
 * with a verdict for each target. BenchRow works out medians and ratios and appends itself to the
 * file named by an environment variable. BenchTable reads those lines back, judges each row and
 * formats the result.
 */
using Vela.Bench;

namespace Vela.Engine.Tests.Bench;

public class BenchTableTests
{
    /// <summary>
    /// The ratio's low and high ends are set 10% either side of it, so a ratio of 1.05 prints as
    /// 0.95 / 1.05 / 1.16.
    /// </summary>
    private static BenchRow Row(string key, string target, double ours = 10, double ratio = 1) =>
        new(key, "figure " + key, "ms", 9, ours, 11, "bare", 10, ratio * 0.9, ratio, ratio * 1.1, 5, target);

    /// <summary>
    /// Bounds with "=" include the limit (1.3 meets "&lt;= 1.3x") and bare ones do not (5 misses
    /// "&lt; 5 %"). A NaN ratio gives "?" only when the target needs the ratio, and an empty target
    /// gives "-".
    /// </summary>
    [Theory]
    [InlineData("<= 1.3x", 99, 1.3, "yes")]
    [InlineData("<= 1.3x", 1, 1.31, "**no**")]
    [InlineData(">= 0.95x", 1, 0.9, "**no**")]
    [InlineData(">= 0.95x", 1, 1.0, "yes")]
    [InlineData("< 5 %", 4.9, 99, "yes")]    // on our figure, not the ratio
    [InlineData("< 5 %", 5, 0.1, "**no**")]
    [InlineData("< 50 ms", 12.5, 3, "yes")]
    [InlineData("<= 0", 0, double.NaN, "yes")]
    [InlineData("<= 1.3x", 1, double.NaN, "?")]
    [InlineData("", 1, 1, "-")]
    public void A_target_is_judged_on_the_ratio_when_it_ends_in_x_and_on_our_figure_otherwise(string target, double ours, double ratio, string met) =>
        Assert.Equal(met, BenchTable.Met(Row("k", target, ours, ratio)));

    [Fact]
    public void The_ratio_spread_is_over_the_per_round_ratios_not_the_ratio_of_medians()
    {
        // Rounds are paired: 10/10, 20/10 and 30/60 give 1, 2 and 0.5, whose median is 1. Dividing
        // the medians, 20/10, would give 2.
        var row = BenchRow.Of("k", "f", "ms", [10, 20, 30], "bare", [10, 10, 60], "<= 1.3x");

        Assert.Equal((0.5, 1.0, 2.0), (row.RatioMin, row.Ratio, row.RatioMax));
        Assert.Equal((10.0, 20.0, 30.0, 10.0), (row.OursMin, row.Ours, row.OursMax, row.Baseline));
        Assert.Equal(3, row.Rounds);
    }

    [Fact]
    public void Rows_kept_by_the_benches_come_back_from_the_file_with_the_last_of_a_key_winning()
    {
        var file = Path.GetTempFileName();
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even if an assertion fails.
        var before = Environment.GetEnvironmentVariable(BenchRow.FileVariable);
        try
        {
            Environment.SetEnvironmentVariable(BenchRow.FileVariable, file);
            Row("rss", "<= 1.3x", ratio: 2).Keep();
            BenchRow.Alone("browser-pss", "beside it", "MB", [300, 310], "").Keep();
            File.AppendAllText(file, "== a line that is not a row\n");
            Row("rss", "<= 1.3x", ratio: 1.1).Keep();

            var rows = BenchTable.Read(File.ReadAllLines(file));

            Assert.Equal(["browser-pss", "rss"], rows.Select(r => r.Key));
            Assert.Equal(1.1, rows[1].Ratio, 9);
            // A row made with Alone has nothing to compare with, and NaN must survive the trip
            // through the file.
            Assert.True(double.IsNaN(rows[0].Baseline));
        }
        finally
        {
            Environment.SetEnvironmentVariable(BenchRow.FileVariable, before);
            File.Delete(file);
        }
    }

    [Fact]
    public void The_table_has_every_expected_figure_in_order_says_which_were_not_measured_and_keeps_unknown_ones()
    {
        var rows = new List<BenchRow> { Row("api", "<= 1.1x", ratio: 1.05), Row("first-frame", "<= 1.3x", ratio: 1.5), Row("extra|one", "") };

        var lines = BenchTable.Format(rows).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Two heading lines, one line per expected figure whether measured or not, and one for the
        // unknown "extra|one".
        Assert.Equal(2 + BenchTable.Expected.Length + 1, lines.Length);
        Assert.StartsWith("| figure first-frame |", lines[2]);
        Assert.EndsWith("| **no** |", lines[2]);
        Assert.Contains("0.95 / **1.05** / 1.16", lines.Single(l => l.StartsWith("| figure api |", StringComparison.Ordinal)));
        Assert.Contains("| rss: not measured (Vela.Bench wrote no row) |", lines.Single(l => l.Contains("rss:", StringComparison.Ordinal)));
        Assert.StartsWith("| figure extra\\|one |", lines[^1]);
        // Escaped pipes are taken out before counting, so each line must show the 8 bars that
        // enclose 7 columns.
        Assert.All(lines, l => Assert.Equal(8, l.Replace("\\|", "", StringComparison.Ordinal).Count(c => c == '|')));
    }
}
