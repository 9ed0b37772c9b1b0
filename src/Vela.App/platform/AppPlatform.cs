using Vela.Engine;

namespace Vela.App.Platform;

/// <summary>
/// The platform services a host hands to <see cref="VelaApplication.Install"/>, which hangs each one given on
/// the engine loop's services: the app reaches them there (<see cref="EngineLoop.GetService{T}"/>) and nowhere
/// else. One property per service; one left null is skipped by its callers (or a host hangs it on the loop itself).
/// </summary>
public sealed class AppPlatform
{
    public IPlayerPrefs? SettingsStore { get; set; }
    public ILocaleSource? LocaleSource { get; set; }
    public IWebViewFactory? WebViewFactory { get; set; }
    public ISystemBrowser? SystemBrowser { get; set; }
    public IClipboard? Clipboard { get; set; }
}
