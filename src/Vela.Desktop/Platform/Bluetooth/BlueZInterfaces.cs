namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>Names and property keys of BlueZ.</summary>
public static class BlueZ
{
    public const string Service = "org.bluez";
    public const string AdapterInterface = "org.bluez.Adapter1";
    public const string DeviceInterface = "org.bluez.Device1";

    /// <summary>Where BlueZ's object manager is.</summary>
    public const string RootPath = "/";

    /// <summary>Under which BlueZ's adapters and devices are.</summary>
    public const string ObjectsPath = "/org/bluez";
}
