using com.ombel.tarvik;
using Vela.App.Platform;

namespace Vela.App.Tests;

public class AppHarnessTests
{
    public static TheoryData<string> Builds => new() { "managers", "whole app" };

    private static AppHarness Start(string build) => build == "managers"
        ? new AppHarness("https://127.0.0.1:9/")
        : new AppHarness(new MemoryPlayerPrefs(), _ => { });

    // A static left behind by one test is the next test's fault to find: every build undoes what it set.
    [Theory]
    [MemberData(nameof(Builds))]
    public void DisposingLeavesNoStaticOfTheHarnessBehind(string build)
    {
        var harness = Start(build);
        SpawnWebviewWindow.LoadTimeout = TimeSpan.FromMilliseconds(1);
        harness.Dispose();

        Assert.NotSame(harness.Browser, SystemBrowserAccess.Current);
        Assert.NotSame(harness.WebViews.Cookies, UtilityFunction.Instance.CookieStore);
        Assert.Null(ConfigurationAssets.AfterLoad);
        Assert.Equal(TimeSpan.FromSeconds(SpawnWebviewWindow.DefaultLoadTimeoutSeconds), SpawnWebviewWindow.LoadTimeout);
    }
}
