/*
 * Checks that scene loads in quick succession lead to a single garbage collection, made only after
 * the last one has been followed by a quiet span.
 */
using Vela.Desktop.Hosting;
using Vela.Engine;

namespace Vela.Desktop.Tests;

/// <summary>Start-up's garbage is collected once the app stays on a scene, not at every step of a scene chain.</summary>
public class SettledCollectionTests
{
    [Fact]
    public async Task Scenes_loaded_in_a_row_give_one_collection_after_the_last_and_a_large_buffer_is_given_back()
    {
        var host = new HeadlessHost();
        var loop = host.Loop;
        foreach (var name in new[] { "Splash", "Spawn", "Tutorial" }) loop.Scenes.Register(name, _ => { });
        using var settled = new SettledCollection(loop.Scenes);

        var buffer = new byte[64 << 20];
        buffer[^1] = 1;
        var held = new WeakReference(buffer);
        // Leaves only the weak reference, so the buffer can be reclaimed.
        buffer = null;
        Load("Splash");
        Load("Spawn");
        // Half the quiet span, so the third load arrives before a collection is due.
        await Task.Delay(SettledCollection.Quiet / 2);
        Load("Tutorial");
        Assert.Equal(0, settled.Collections);

        for (var waited = TimeSpan.Zero; settled.Collections == 0 && waited < TimeSpan.FromSeconds(20); waited += TimeSpan.FromMilliseconds(50))
            await Task.Delay(50);
        // Allows two more quiet spans in which a second collection would show up.
        await Task.Delay(SettledCollection.Quiet * 2);
        Assert.Equal(1, settled.Collections);
        Assert.False(held.IsAlive);

        void Load(string name)
        {
            loop.Scenes.Load(name);
            host.Frame();
        }
    }
}
