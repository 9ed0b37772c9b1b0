using Vela.App;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Platform.Push;

/// <summary>
/// Pushes to the desktop's notifications, clicks back to the app: a clicked notification brings the window up and
/// opens its page in the main web view, on the main thread. Pushes are not shown while the desktop's notification
/// setting forbids them.
/// </summary>
public sealed class PushNotificationRelay
{
    private readonly IDesktopNotifier _notifier;
    private readonly INotificationPermission _permission;

    public PushNotificationRelay(IDesktopNotifier notifier, INotificationPermission permission, EngineLoop loop, Action bringWindowUp)
    {
        _notifier = notifier;
        _permission = permission;
        notifier.Clicked += page => loop.MainThread.Post(() =>
        {
            bringWindowUp();
            PushedPage.Open(loop, page);
        });
    }

    /// <summary>Shows one push; returns when the service took it (or was found missing).</summary>
    public Task ShowAsync(PushNotice notice)
    {
        if (!_permission.GetDevicePushNotificationSettings())
        {
            Log.Info($"push: {notice.Id} not shown; notifications are switched off");
            return Task.CompletedTask;
        }
        return _notifier.ShowAsync(notice.Title, notice.Body, notice.Url);
    }
}
