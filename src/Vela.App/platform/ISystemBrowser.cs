namespace Vela.App.Platform;

/// <summary>The device's own browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Opens an absolute URL; never through a shell.</summary>
    void Open(string url);
}
