using Vela.Desktop.Platform.Bluetooth;

namespace Vela.Desktop.Tests.Bluetooth;

public sealed class DBusLibraryTests
{
    [Fact]
    public void The_app_speaks_DBus_without_the_library_that_generates_code_at_run_time()
    {
        // Tmds.DBus emits its proxies at run time: costly in memory and impossible in an ahead-of-time build.
        var references = typeof(BlueZWatch).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.Contains("Tmds.DBus.Protocol", references);
        Assert.DoesNotContain("Tmds.DBus", references);
    }
}
