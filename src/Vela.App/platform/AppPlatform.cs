using Vela.Engine;

namespace Vela.App.Platform;

/// <summary>
/// The platform services the app reaches, handed to <see cref="VelaApplication.Install"/> by the host, which
/// hangs each one given on the engine loop's services. One property per service; one left null is skipped
/// by its callers (or a host hangs it on the loop itself).
/// </summary>
public sealed class AppPlatform
{
    /// <summary>The platform of the running app; an empty one until a host installs the app.</summary>
    public static AppPlatform Current { get; set; } = new();

    public IPlayerPrefs? SettingsStore { get; set; }
    public ILocaleSource? LocaleSource { get; set; }
    public IWebViewFactory? WebViewFactory { get; set; }
    public ISystemBrowser? SystemBrowser { get; set; }
    public IClipboard? Clipboard { get; set; }
}
