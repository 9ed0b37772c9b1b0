/*
 * Loads configuration sets into the app with ConfigurationAssets.LoadInto and reads back the
 * device sign-in settings they leave on App. The theory puts five named sets through the same
 * checks; the fact looks at the Develop set alone, with a hook that changes the dev server port
 * during loading.
 */
using Vela.App.Tests.Core;

namespace Vela.App.Tests.Services;

public sealed class DeviceSignInSettingsTests : CoreTestBase
{
    [Theory]
    [InlineData("Develop")]
    [InlineData("DevStaging")]
    [InlineData("Staging")]
    [InlineData("AdhocProduction")]
    [InlineData("Production")]
    public void Every_server_set_says_how_a_desktop_signs_in_and_names_each_provider(string set)
    {
        ConfigurationAssets.LoadInto(App, set);
        var settings = App.DeviceSignIn;
        Assert.Equal(300, settings.TimeoutSeconds);
        foreach (var provider in new[] { settings.Facebook, settings.Google, settings.Apple })
        {
            Assert.StartsWith("https://", provider.AuthorizationEndpoint);
            Assert.StartsWith("https://", provider.TokenEndpoint);
            Assert.NotEmpty(provider.ClientId);
        }
    }

    [Fact]
    public void The_develop_set_signs_in_through_the_site_and_its_providers_follow_the_dev_server_port()
    {
        // Assigned before LoadInto because the load itself has to apply the port change; set
        // afterwards, it would come too late for the addresses checked below.
        ConfigurationAssets.AfterLoad = assets => assets.UseDevServerPort(51234);
        ConfigurationAssets.LoadInto(App, "Develop");
        var settings = App.DeviceSignIn;

        Assert.False(settings.DesktopDeviceSignIn);
        Assert.Equal("https://localhost:51234/idp/authorize?provider=google", settings.Google.AuthorizationEndpoint);
        Assert.Equal("https://localhost:51234/idp/token", settings.Apple.TokenEndpoint);
        Assert.Equal(App.ApplicationInfo.GoogleSigninClientId, settings.Google.ClientId);
        // Joins both endpoints so that one search per provider finds 47443 left in either.
        Assert.DoesNotContain(new[] { settings.Facebook, settings.Google, settings.Apple },
            p => (p.AuthorizationEndpoint + p.TokenEndpoint).Contains("47443", StringComparison.Ordinal));
    }
}
