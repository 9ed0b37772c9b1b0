namespace Vela.Desktop.Platform.Push;

/// <summary>Names of the desktop notification service as the freedesktop specification names them.</summary>
public static class FreedesktopNotifications
{
    public const string Service = "org.freedesktop.Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string Path = "/org/freedesktop/Notifications";

    /// <summary>The action a click on the notification itself invokes.</summary>
    public const string DefaultAction = "default";
}
