namespace Vela.App;

/// <summary>
/// The app's read-only resources, addressed by path without extension ("Localize/ja/LocalizeText"),
/// as files under one folder (by default "resources" beside the program).
/// </summary>
public static class AppResources
{
    private static readonly string[] TextExtensions = [".xml", ".json", ".txt", ".html", ""];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ""];

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The file behind a text resource, or null when there is none.</summary>
    public static string? FindText(string path) => Find(path, TextExtensions);

    /// <summary>The file behind an image resource, or null when there is none.</summary>
    public static string? FindImage(string path) => Find(path, ImageExtensions);

    /// <summary>The text of a resource, or null when it is missing or unreadable.</summary>
    public static string? ReadText(string path)
    {
        var file = FindText(path);
        if (file == null) return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? Find(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var relative = path.Replace('\\', '/').TrimStart('/');
        // Resource paths never leave the resource folder.
        if (relative.Split('/').Any(part => part == "..")) return null;
        var basePath = Path.Combine(Root, relative);
        foreach (var extension in extensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
