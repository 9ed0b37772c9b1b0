namespace Vela.App.Platform;

/// <summary>
/// The platform services the app reaches, handed to <see cref="VelaApplication.Install"/> by the host.
/// One property per service; a service the host does not offer stays null and its callers skip it.
/// </summary>
public sealed class AppPlatform
{
    /// <summary>The platform of the running app; an empty one until a host installs the app.</summary>
    public static AppPlatform Current { get; set; } = new();

    public IPlayerPrefs? SettingsStore { get; set; }
    public ILocaleSource? LocaleSource { get; set; }
    public ICookieFlush? CookieFlush { get; set; }
}

/// <summary>Writes the web view's cookie store to persistent storage (run when the app goes to the background).</summary>
public interface ICookieFlush
{
    void SaveCookies();
}
