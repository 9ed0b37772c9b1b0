/*
 * Sends requests a correct app would not send to the dev server's API and checks that each gets an
 * orderly answer. One theory walks a table of endpoints with the wrong method and then without
 * parameters; the other tests cover unknown paths, the version header, bodies that are not forms,
 * and values that are too long or badly encoded. Each test makes its own client from the shared
 * server fixture, so changed headers and logins do not reach other tests. Answers are judged by
 * title and status together.
 */
using System.Net;
using System.Text;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>Malformed requests get an outcome title with status 400 or above, never a 500 with details.</summary>
public sealed class BadInputTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public BadInputTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// Each row holds the method the endpoint accepts; the test derives the wrong one from it. A
    /// new endpoint is only covered once it has a row here.
    /// </summary>
    public static TheoryData<string, string> EveryEndpoint => new()
    {
        { "GET", "app/version" }, { "GET", "app/nonce" }, { "GET", "users/regist" }, { "POST", "users/login/app" },
        { "POST", "users/login/email" }, { "GET", "users/regist/generation" }, { "GET", "users/sns/self" },
        { "POST", "users/sns/reset" }, { "POST", "users/sns/link" }, { "POST", "users/sns/facebook/regist" },
        { "POST", "users/sns/google/regist" }, { "POST", "users/sns/apple/regist" }, { "POST", "users/email" },
        { "POST", "users/email/password" }, { "POST", "users/email/send/tmpregist" }, { "POST", "users/email/cancel" },
        { "GET", "users/state/first" }, { "GET", "users/state/consent/module" }, { "GET", "users/contents" },
        { "GET", "users/ban" }, { "POST", "users/global_consent/need_viewing" }, { "POST", "users/global_consent/post" },
        { "POST", "users/global_consent/update" },
    };

    [Theory]
    [MemberData(nameof(EveryEndpoint))]
    public async Task Every_endpoint_refuses_the_wrong_method_and_missing_parameters_with_a_title(string method, string path)
    {
        using var client = _server.Client();
        // Logging in first makes sure that a refusal comes from the method or the parameters, not
        // from a missing login.
        await client.RegisterAndLoginAsync();
        // The POST carries a dummy field so that it has a proper form body and only the method is
        // wrong.
        var wrong = method == "GET" ? await client.PostAsync(path, ("x", "1")) : await client.GetAsync(path);
        Assert.Equal("BadRequest", wrong.Title);
        Assert.True(wrong.IsRefusal);

        var bare = method == "GET" ? await client.GetAsync(path) : await client.PostAsync(path);
        Assert.NotEqual(HttpStatusCode.InternalServerError, bare.Status);
        Assert.DoesNotContain("Exception", bare.Raw);
        // Some endpoints need no parameters and may succeed, so both outcomes are accepted. What
        // must hold is that title and status agree: a refusal never says Success, and an answer
        // that is no refusal always does.
        if (bare.IsRefusal) Assert.NotEqual("Success", bare.Title);
        else Assert.Equal("Success", bare.Title);
    }

    [Theory]
    [InlineData("users/nothing")]
    [InlineData("app/version/extra")]
    [InlineData("")]
    public async Task Unknown_paths_are_UnknownApi(string path)
    {
        using var client = _server.Client();
        // The empty case is sent as "nope", so it tests another unknown name and not the root of
        // the API.
        var answer = await client.GetAsync(path.Length == 0 ? "nope" : path);
        Assert.Equal(("UnknownApi", HttpStatusCode.NotFound), (answer.Title, answer.Status));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-1")]
    public async Task A_missing_or_malformed_app_version_header_is_UnknownAppVersion(string header)
    {
        using var client = _server.Client();
        // The client's default header has to go first, since Add would append a second value to
        // it. For the empty case nothing is added, so the header is missing altogether.
        client.Http.DefaultRequestHeaders.Remove("x-app-ver");
        if (header.Length > 0) client.Http.DefaultRequestHeaders.Add("x-app-ver", header);
        var answer = await client.GetAsync("app/version");
        Assert.Equal(("UnknownAppVersion", true), (answer.Title, answer.IsRefusal));
    }

    [Fact]
    public async Task A_post_body_that_is_not_a_form_is_BadRequest()
    {
        using var client = _server.Client();
        // The content itself is valid JSON with a plausible field, so the refusal is about the
        // content type and not about a damaged body.
        using var json = new StringContent("""{"login_id":"x"}""", Encoding.UTF8, "application/json");
        var answer = await ApiClient.ReadAsync(await client.Http.PostAsync("users/login/app", json));
        Assert.Equal(("BadRequest", true), (answer.Title, answer.IsRefusal));
    }

    [Fact]
    public async Task Overlong_and_oddly_encoded_values_are_refused_cleanly()
    {
        using var client = _server.Client();
        var huge = await client.PostAsync("users/login/app", ("login_id", new string('a', 5000)));
        Assert.Equal("BadRequest", huge.Title);
        // The last escape, %A, has one hex digit instead of two. StringContent sends the text as
        // it stands, whereas a form helper would encode the percent signs and hide the defect.
        using var broken = new StringContent("login_id=%E0%A4%A", Encoding.UTF8, "application/x-www-form-urlencoded");
        var answer = await ApiClient.ReadAsync(await client.Http.PostAsync("users/login/app", broken));
        Assert.True(answer.IsRefusal);
        Assert.NotEqual(HttpStatusCode.InternalServerError, answer.Status);
        // The quote and the OR must be treated as part of an id that nobody has. If they took
        // effect in a query, the condition would match users and the title would differ.
        var sql = await client.GetAsync("users/ban", ("user_id", "' OR 1=1 --"));
        Assert.Equal("UnknownUser", sql.Title);
    }
}
