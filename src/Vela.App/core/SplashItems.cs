using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The splash items a server set lists in "Config/&lt;set&gt;/SplashData.json", in playing order: pictures and
/// clips by resource path, "{0}" standing for the device language's folder. A set without the asset plays the
/// logo and the title picture.
/// </summary>
public static class SplashItems
{
    public const string DataPath = "Config/{0}/SplashData";

    private static readonly string[] ClipExtensions = [".mp4", ".webm", ".mkv"];

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = AppDataJsonContext.Default,
    };

    private static readonly JsonTypeInfo<SplashData> DataInfo = (JsonTypeInfo<SplashData>)JsonOptions.GetTypeInfo(typeof(SplashData));

    /// <summary>
    /// The playable items of <paramref name="serverSet"/>: a missing picture or clip file is left out with a
    /// log line; without <paramref name="clips"/> (no decoder, said once at start) clips are left out quietly.
    /// </summary>
    public static List<SplashItem?> Load(string serverSet, string language, IVideoClipSource? clips)
    {
        var items = new List<SplashItem?>();
        foreach (var entry in Entries(serverSet))
        {
            SplashItem? item = entry switch
            {
                { Picture: { } picture } => SplashPicture.FromResource(string.Format(picture, language)),
                { Video: { } video } when clips != null => OpenClip(string.Format(video, language), clips),
                _ => null,
            };
            if (item != null) items.Add(item);
        }
        return items;
    }

    /// <summary>The set's list as written, or the default pictures when the set lists none or the list cannot be read.</summary>
    public static IReadOnlyList<SplashEntry> Entries(string serverSet)
    {
        var path = string.Format(DataPath, serverSet);
        var text = AppResources.ReadText(path);
        if (text == null) return Defaults();
        try
        {
            var data = JsonSerializer.Deserialize(text, DataInfo);
            var entries = data?.Items ?? [];
            if (entries.Any(e => (e.Picture == null) == (e.Video == null)))
                throw new JsonException("every item names exactly one Picture or Video");
            return entries;
        }
        catch (JsonException e)
        {
            Log.Warning($"splash: {path} is malformed ({e.Message}); playing the default pictures");
            return Defaults();
        }
    }

    private static List<SplashEntry> Defaults() => [.. SplashScene.PicturePaths.Select(p => new SplashEntry { Picture = p })];

    private static SplashVideo? OpenClip(string path, IVideoClipSource clips)
    {
        var file = FindClip(path);
        if (file == null)
        {
            Log.Warning($"splash: clip {path} is missing; skipped");
            return null;
        }
        return new SplashVideo(clips.Open(file));
    }

    private static string? FindClip(string path)
    {
        var relative = path.Replace('\\', '/').TrimStart('/');
        if (relative.Length == 0 || relative.Split('/').Any(part => part == "..")) return null;
        var basePath = Path.Combine(AppResources.Root, relative);
        return ClipExtensions.Select(e => basePath + e).FirstOrDefault(File.Exists);
    }

    internal sealed class SplashData
    {
        public List<SplashEntry> Items { get; set; } = [];
    }
}

/// <summary>One listed splash item: a picture or a clip, by resource path.</summary>
public sealed class SplashEntry
{
    public string? Picture { get; set; }
    public string? Video { get; set; }
}
