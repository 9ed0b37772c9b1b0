using System.Globalization;
using com.ombel.tarvik;
using Vela.App;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// A dev server that runs as its own process (<c>dotnet run --project src/Vela.DevServer -- --port N</c>), named
/// by <c>VELA_DEV_SERVER_PORT</c> and the key pin it prints (<c>VELA_DEV_SERVER_PIN</c>): the Develop build then
/// talks to it instead of starting one inside the app, so the app's own memory and start-up can be measured alone.
/// The app's shared secrets must be the server's (the same <c>--config-dir</c>). Nothing here names the dev
/// server's own types: the app then never loads its assembly (nor what it brings along).
/// </summary>
public sealed record ExternalDevServer(int Port, string Pin)
{
    public const string PortVariable = "VELA_DEV_SERVER_PORT";
    public const string PinVariable = "VELA_DEV_SERVER_PIN";

    public static ExternalDevServer? FromEnvironment() =>
        Parse(Environment.GetEnvironmentVariable(PortVariable), Environment.GetEnvironmentVariable(PinVariable));

    /// <summary>Points the first scene's assets and the browser at this server; nothing is started or awaited.</summary>
    public void Use(ChromiumOptions browser)
    {
        ConfigurationAssets.AfterLoad = assets => PointAt(assets, browser, Port, () => Pin);
        Log.Info($"dev server: using the one on port {Port}");
    }

    /// <summary>The Develop assets' addresses to the server's port, trust (app and browser) to its key's pin.</summary>
    internal static void PointAt(ConfigurationAssets assets, ChromiumOptions browser, int port, Func<string> pin)
    {
        if (assets.ServerSet != ConfigurationAssets.DefaultServerSet) return;
        assets.UseDevServerPort(port);
        string spki;
        try { spki = pin(); }
        catch (Exception e)
        {
            Log.Error($"dev server: {(e as AggregateException)?.InnerException?.Message ?? e.Message}");
            return;
        }
        ApiHttpClient.ConfigureTrust(assets.ApplicationInfo.ServerConnectType, spki);
        browser.TrustedSpkiPin = spki;
    }

    /// <summary>Both values or nothing: a port without its pin could not be trusted anyway.</summary>
    internal static ExternalDevServer? Parse(string? port, string? pin)
    {
        if (string.IsNullOrWhiteSpace(port) || string.IsNullOrWhiteSpace(pin)) return null;
        if (!int.TryParse(port.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 65535)
            throw new FormatException($"{PortVariable} is not a port: '{port}'");
        return new ExternalDevServer(n, pin.Trim());
    }
}
