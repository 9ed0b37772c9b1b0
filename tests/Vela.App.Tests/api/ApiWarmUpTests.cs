/*
 * Checks that ApiWarmUp opens a connection to the API host which the first real request then uses,
 * and that it returns false when there is nothing to warm or no host to reach. The proof comes
 * from two sides: the client's count of opened connections and the dev server's request log. The
 * cases begin with FreshClient, because a client that has already sent a request is not warmed.
 */
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>The connection to the API host is opened ahead of the first call, without a request the backend would see.</summary>
[Collection(DevServerCollection.Name)]
public sealed class ApiWarmUpTests(DevServerFixture fixture) : DevServerTestBase(fixture)
{
    private string Authority => new Uri(Fixture.Server.ApiBaseUrl).Authority;

    // A new client, as at launch: a pool with no connection yet.
    private static void FreshClient(string pin)
    {
        // Going to no pin and then to the given one changes the trust setting even when an earlier
        // test left the same pin in place.
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, null);
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, pin);
    }

    [Fact]
    public async Task The_warm_connection_carries_the_first_request_and_the_server_sees_only_that_request()
    {
        FreshClient(Fixture.Server.SpkiPin);
        Control.ClearRequests();
        // The checks compare against this starting value, since the count may already include
        // connections from earlier tests.
        var before = ApiHttpClient.ConnectionsOpened(Authority);

        Assert.True(await ApiWarmUp.ConnectAsync(Fixture.Server.ApiBaseUrl, Task.CompletedTask));
        Assert.Equal(before + 1, ApiHttpClient.ConnectionsOpened(Authority));
        await Task.Delay(200); // a probe that slipped through would be logged by now
        Assert.Empty(Control.Requests());

        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();
        Assert.Equal(["success"], Calls.Calls);
        Assert.Equal(["app/version"], Control.Requests().Select(r => r.Path));
        // The request went on the connection the warm-up opened.
        Assert.Equal(before + 1, ApiHttpClient.ConnectionsOpened(Authority));
    }

    [Fact]
    public async Task A_client_that_has_already_sent_is_not_warmed_so_no_probe_lands_on_an_idle_connection()
    {
        FreshClient(Fixture.Server.SpkiPin);
        // One ordinary request is enough to make the client a used one, so the warm-up below must
        // decline.
        Api.ApiRequestAppVersion(null, null);
        Harness.WaitIdle();
        Control.ClearRequests();

        Assert.False(await ApiWarmUp.ConnectAsync(Fixture.Server.ApiBaseUrl, Task.CompletedTask));
        await Task.Delay(200);
        Assert.Empty(Control.Requests());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://localhost/")]
    [InlineData("https://localhost:1/")]
    public async Task Without_a_reachable_api_host_it_gives_up_quietly(string? url)
    {
        // The inputs cover a missing address, text that is no URL, a scheme other than HTTP, and a
        // well-formed address with no listener on its port. Each has to end in false and not in an
        // exception.
        FreshClient(Fixture.Server.SpkiPin);
        Assert.False(await ApiWarmUp.ConnectAsync(url, Task.CompletedTask));
    }

    [Fact]
    public async Task It_waits_for_the_backend_and_gives_up_when_the_backend_failed()
    {
        FreshClient(Fixture.Server.SpkiPin);
        var ready = new TaskCompletionSource();
        var warm = ApiWarmUp.ConnectAsync(Fixture.Server.ApiBaseUrl, ready.Task);
        await Task.Delay(100);
        // Still pending after 100 ms, because the readiness task has not ended yet.
        Assert.False(warm.IsCompleted);
        // The failure of the awaited task is turned into a false result; it must not be thrown at
        // the caller.
        ready.SetException(new InvalidOperationException("the server did not start"));
        Assert.False(await warm);
    }
}
