using Vela.App.Platform;
using Vela.Engine;

namespace com.ombel.tarvik;

/// <summary>The device's browser as the running app offers it (a service of the engine loop), or one that only logs.</summary>
public static class SystemBrowserAccess
{
    private sealed class Unavailable : ISystemBrowser
    {
        public void Open(string url) => Log.Warning($"system browser: none installed; not opening {RedactedLog.PathOf(url)}");

        public Task<bool> TryOpenAsync(string url)
        {
            Open(url);
            return Task.FromResult(false);
        }
    }

    private static readonly ISystemBrowser None = new Unavailable();

    public static ISystemBrowser Current => EngineLoop.Current?.GetService<ISystemBrowser>() ?? None;
}
