/*
 * Turns a clip's path into the figures needed to play it, or into a short error text. Read runs
 * ffprobe with JSON output and hands a successful run's text to Parse, which picks out the first
 * video stream and settles size, rate and frame count. Exactly one half of the returned pair is
 * set, and the failures caught here come back as text, not exceptions. No state is kept between
 * calls, but Read blocks its caller while ffprobe runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vela.Desktop.Video;

/// <summary>What ffprobe says about a clip's first video stream and whether it has sound.</summary>
public sealed record ClipInfo(int Width, int Height, long FrameCount, double FrameRate, bool HasAudio);

/// <summary>Reads a clip's header with ffprobe; an unreadable clip gives an error text instead.</summary>
public static class ClipProbe
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static (ClipInfo? Info, string? Error) Read(FfmpegTools tools, string file)
    {
        if (!File.Exists(file)) return (null, "the file is missing");
        var start = new ProcessStartInfo(tools.Ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument goes in separately, so a path with spaces or quotes needs no escaping.
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,width,height,nb_frames,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json", file })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            // Both pipes are drained while ffprobe runs; if one filled up unread, ffprobe would
            // block on writing and the wait below would time out.
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                // Disposing a Process only releases the handle, so a hung ffprobe has to be killed
                // here or it would live on.
                process.Kill();
                return (null, "ffprobe did not answer");
            }
            // Blank error output makes FirstLine null, and the exit code is reported instead.
            if (process.ExitCode != 0) return (null, FirstLine(error.Result) ?? $"ffprobe exited with {process.ExitCode}");
            return Parse(output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>ffprobe's JSON: the first video stream's size, its frame count (or duration × rate) and rate.</summary>
    public static (ClipInfo? Info, string? Error) Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams)) return (null, "no streams");
            JsonElement? video = null;
            var hasAudio = false;
            foreach (var s in streams.EnumerateArray())
            {
                var type = Text(s, "codec_type");
                // Only the first video stream counts, but the loop runs on because audio may be
                // listed after it.
                if (type == "video" && video == null) video = s;
                if (type == "audio") hasAudio = true;
            }
            if (video is not { } v) return (null, "no video stream");
            var width = v.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            var height = v.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            // The average rate is preferred. A value such as "0/0" makes Rate return null, so
            // r_frame_rate is tried next, and 0 is refused below.
            var rate = Rate(Text(v, "avg_frame_rate")) ?? Rate(Text(v, "r_frame_rate")) ?? 0;
            if (width <= 0 || height <= 0 || rate <= 0) return (null, "no picture size or frame rate");
            // A count that is absent or not a number becomes 0, which leads to the estimate from
            // the duration.
            var frames = long.TryParse(Text(v, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (frames <= 0)
            {
                // The stream's own duration comes first, the container's only when the stream
                // gives none that parses.
                var duration = Seconds(Text(v, "duration")) ??
                    (root.TryGetProperty("format", out var format) ? Seconds(Text(format, "duration")) : null);
                // For example, 10.01 s at 30000/1001 fps rounds to 300 frames.
                frames = duration is > 0 ? (long)Math.Round(duration.Value * rate) : 0;
            }
            if (frames <= 0) return (null, "no frames");
            return (new ClipInfo(width, height, frames, rate, hasAudio), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Valid JSON of the wrong shape lands here too, such as a width that is a string or
            // not a whole number.
            return (null, $"unreadable probe ({e.Message})");
        }
    }

    /// <summary>
    /// Strings come back unquoted and other values as their raw JSON text, so callers can parse a
    /// figure whether it was written as 25 or "25".
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) ? (p.ValueKind == JsonValueKind.String ? p.GetString() : p.GetRawText()) : null;

    /// <summary>
    /// Reads a fraction: "30000/1001" gives about 29.97. Null means unusable: no single slash, a
    /// part that is not a number, or a part that is zero or negative.
    /// </summary>
    private static double? Rate(string? text)
    {
        if (text == null) return null;
        var parts = text.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], CultureInfo.InvariantCulture, out var num) ||
            !double.TryParse(parts[1], CultureInfo.InvariantCulture, out var den) || den <= 0 || num <= 0) return null;
        return num / den;
    }

    private static double? Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : null;

    private static string? FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
}
