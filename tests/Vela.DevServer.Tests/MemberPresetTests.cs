/*
 * Checks that a member created from a preset gives the start-up calls the answers its state calls
 * for, and that the console's form creates the same kind of member. Members are made through the
 * host's Control object or by PostMembersAsync, then read back over HTTP or with FindMember. The
 * preset's name is turned into a value by MemberPresets.Parse, whose error lists the choices and
 * also reaches the form's answer.
 */
using System.Net;
using System.Text.Json;
using Vela.DevServer.Control;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>
/// Ready-made members, through Control and the console's form: what the app's start-up gate reads of each
/// (login, ban, consent, global consent, age class) must steer it where the state's name says.
/// </summary>
public sealed class MemberPresetTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public MemberPresetTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// The numbers are the expected is_banned flag and age class, so the banned row must not change
    /// the age class, nor the under-16 row the ban.
    /// </summary>
    [Theory]
    [InlineData(MemberPreset.Returning, 0, 0)]
    [InlineData(MemberPreset.Banned, 1, 0)]
    [InlineData(MemberPreset.Under16, 0, 1)]
    public async Task A_preset_member_answers_the_gate_as_its_state_says(MemberPreset preset, int banned, int ageClass)
    {
        _server.Host.Control.ViewerCountry = "jp"; // the one country where the global consent is asked
        var member = await _server.Host.Control.CreateMemberAsync(preset);
        using var client = _server.Client();

        // Login succeeds for the banned preset as well; the ban is reported by the separate call
        // that follows.
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("users/login/app", ("login_id", member.LoginId))).Status);
        var ban = await client.GetAsync("users/ban", ("user_id", member.LoginId));
        // The display id is filled in only for a banned member and is an empty string otherwise.
        Assert.Equal((banned, banned == 1 ? member.DispId : ""), (ban.Int("is_banned"), ban.Text("banned_disp_id")));
        var consent = await client.GetAsync("users/state/consent/module", ("login_id", member.LoginId));
        Assert.Equal((1, 1), (consent.Int("is_consented"), consent.Int("need_consent_flg")));
        var global = await client.PostAsync("users/global_consent/need_viewing", ("user_id", member.LoginId));
        // False means that the global consent need not be shown, which is a real result only
        // because the country set above is one where it is asked.
        Assert.False(global.Result.GetProperty("result").GetBoolean());
        Assert.Equal(1, (await client.GetAsync("users/state/first", ("login_id", member.LoginId))).Int("is_registered"));
        Assert.Equal(ageClass, _server.Host.Control.FindMember(member.DispId)!.AgeClass);
    }

    /// <summary>
    /// The last row has spaces around the name, so Parse must ignore those as well as case.
    /// </summary>
    [Theory]
    [InlineData("returning", MemberPreset.Returning)]
    [InlineData("Banned", MemberPreset.Banned)]
    [InlineData(" under16 ", MemberPreset.Under16)]
    public void Names_parse_in_any_case(string name, MemberPreset expected) => Assert.Equal(expected, MemberPresets.Parse(name));

    /// <summary>
    /// Empty, unknown and null names all end in the same FormatException, so callers have one
    /// failure to handle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("under18")]
    [InlineData(null)]
    public void An_unknown_name_is_refused_with_the_choices(string? name)
    {
        var e = Assert.Throws<FormatException>(() => MemberPresets.Parse(name));
        Assert.Contains("returning, banned, under16", e.Message);
    }

    [Fact]
    public async Task The_console_form_creates_a_member_in_the_state_asked_for_and_answers_its_ids()
    {
        using var client = _server.Client();
        var (status, body) = await PostMembersAsync(client, ("state", "banned"));
        Assert.Equal(HttpStatusCode.OK, status);
        var loginId = body.GetProperty("login_id").GetString()!;
        var dispId = body.GetProperty("disp_id").GetString()!;
        // Looks the member up by login id here and by display id in the preset test; FindMember
        // takes either.
        var member = _server.Host.Control.FindMember(loginId);
        Assert.NotNull(member);
        Assert.Equal((dispId, true, 0), (member.DispId, member.Banned, member.AgeClass));
        // The answer is the console's state too, so the page redraws with the new member listed.
        Assert.Contains(body.GetProperty("members").EnumerateArray(), m => m.GetProperty("disp_id").GetString() == dispId);

        var (refused, error) = await PostMembersAsync(client, ("state", "vip"));
        Assert.Equal(HttpStatusCode.BadRequest, refused);
        // The form passes on the same list of choices that Parse puts in its error, now with
        // status 400.
        Assert.Contains("returning, banned, under16", error.GetProperty("error").GetString());
    }

    /// <summary>
    /// Builds the request by hand because it has to carry the X-Dev-Console header along with the
    /// form. The element is cloned so that it no longer depends on its JsonDocument.
    /// </summary>
    private static async Task<(HttpStatusCode, JsonElement)> PostMembersAsync(ApiClient client, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "dev/api/members")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Add("X-Dev-Console", "1");
        using var response = await client.Http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
