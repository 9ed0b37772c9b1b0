/*
 * Resolves which browser executable to run. The public overload reads the environment and hands
 * plain strings to the internal one, which decides from its arguments and the file system alone. A
 * configured path is final: if it does not exist the search fails and PATH is not tried. Both
 * failures throw ChromiumNotFoundException.
 */
namespace Vela.WebView.Chromium;

/// <summary>The browser is missing: the message says where it was looked for and how to install it.</summary>
public sealed class ChromiumNotFoundException(string message) : Exception(message);

/// <summary>Finds the browser: an explicit path, the VELA_CHROMIUM setting, then the usual names on PATH.</summary>
public static class ChromiumLocator
{
    public const string SettingName = "VELA_CHROMIUM";
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    public static string Find(string? explicitPath = null) =>
        Find(explicitPath, Environment.GetEnvironmentVariable(SettingName), Environment.GetEnvironmentVariable("PATH") ?? "");

    internal static string Find(string? explicitPath, string? setting, string path)
    {
        // Only null falls through to the setting. An empty explicit path hides the setting and
        // leads to the PATH search.
        var configured = explicitPath ?? setting;
        if (!string.IsNullOrEmpty(configured))
        {
            if (File.Exists(configured)) return configured;
            throw new ChromiumNotFoundException(
                $"The web view needs Chromium, but {configured} (from {(explicitPath != null ? "the app's options" : SettingName)}) does not exist. " +
                "Install it with 'sudo apt-get install chromium' or point " + SettingName + " at the browser.");
        }
        // Directory order wins over name order: google-chrome in the first directory beats
        // chromium in the second.
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in Names)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        throw new ChromiumNotFoundException(
            "The web view needs Chromium, which was not found on PATH (looked for " + string.Join(", ", Names) + "). " +
            "Install it with 'sudo apt-get install chromium', or set " + SettingName + " to the browser's path.");
    }
}
