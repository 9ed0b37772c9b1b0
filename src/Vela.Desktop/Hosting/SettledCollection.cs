using System.Runtime;
using Vela.Engine;

namespace Vela.Desktop.Hosting;

/// <summary>
/// Gives back what a scene change leaves behind once the app has stayed on the new scene a while: start-up and
/// scene set-up allocate large buffers (asset files, decoded pictures, parsed tables) that the collector would
/// otherwise keep committed, the large-object heap fragmented, until some later collection happens to come.
/// One compacting collection per scene change, off the main thread, when nothing else is going on.
/// </summary>
internal sealed class SettledCollection : IDisposable
{
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private readonly SceneManager _scenes;
    private readonly Timer _timer;

    public SettledCollection(SceneManager scenes)
    {
        _scenes = scenes;
        _timer = new Timer(_ => Collect(), null, Timeout.Infinite, Timeout.Infinite);
        _scenes.SceneLoaded += Restart;
    }

    public int Collections { get; private set; }

    private void Restart(string scene) => _timer.Change(Quiet, Timeout.InfiniteTimeSpan);

    private void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }

    public void Dispose()
    {
        _scenes.SceneLoaded -= Restart;
        _timer.Dispose();
    }
}
