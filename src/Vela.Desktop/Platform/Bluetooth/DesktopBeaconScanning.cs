using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>The scanning plug-in of the desktop, as the server set's beacon settings choose it.</summary>
public static class DesktopBeaconScanning
{
    public static BeaconScanning Create(BeaconSettings settings, Func<string> apiUrl, Func<HttpClient> http)
    {
        IBluetoothSource source = settings.Receiver switch
        {
            BeaconReceiverKind.Simulated => new DevConsoleBluetooth(apiUrl, http),
            _ => BlueZ(),
        };
        return new BeaconScanning(new BluetoothStateService(source), new BeaconReceiver(source, settings.Regions),
            new FixedLocationService(settings.LocationEnabled));
    }

    // Apart, and never inlined: a build on the simulated receiver does not load the D-Bus library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IBluetoothSource BlueZ() => new BlueZWatch();

    /// <summary>This build's: the settings of its server set, the simulation on the API host the app talks to.</summary>
    public static BeaconScanning ForThisBuild()
    {
        BeaconSettings settings;
        try { settings = BeaconSettings.Load(ConfigurationAssets.BuildServerSet()); }
        catch (ConfigurationException e)
        {
            // Beacon search is one page's feature: without its settings it is unsupported, the app still runs.
            Log.Error($"bluetooth: {e.Message}; beacon search is unsupported");
            return BeaconScanning.Unsupported();
        }
        return Create(settings, () => ApplicationManager.Instance.Url, () => ApiHttpClient.Shared);
    }
}
