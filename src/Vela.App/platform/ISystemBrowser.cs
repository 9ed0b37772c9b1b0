namespace Vela.App.Platform;

/// <summary>The device's own browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens an absolute URL; never through a shell.</summary>
    void Open(string url);

    /// <summary>
    /// Opens an absolute URL and tells whether that worked, for a caller that must say so when it did not.
    /// A browser that cannot tell reports success once it was asked.
    /// </summary>
    Task<bool> TryOpenAsync(string url)
    {
        Open(url);
        return Task.FromResult(true);
    }
}
