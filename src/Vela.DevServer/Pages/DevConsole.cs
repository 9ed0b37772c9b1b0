/*
 * Serves the developer console and the JSON API behind it, turning form fields into calls on
 * DevControl. TryHandleAsync takes the paths "dev" and "dev/api/..." and leaves others to its
 * caller. Two GET actions only read; everything else must be a POST with the console header, and
 * is chosen by the rest of the path. Most actions then answer with a fresh State() snapshot, which
 * the page redraws itself from, while a few write their own answer and return early. Input that
 * can't be parsed surfaces as an exception and becomes a 400 with its message.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vela.DevServer.Control;
using Vela.DevServer.Data;

namespace Vela.DevServer.Pages;

/// <summary>
/// The dev console (/dev/) and the same switches as JSON under /dev/api/. Changes must be POSTed with the header
/// "X-Dev-Console: 1", which a cross-site form cannot send.
/// </summary>
public sealed class DevConsole : IPageHandler
{
    /// <summary>
    /// The page's script spells this name out as a literal, so changing it here alone would make
    /// the console's own POSTs fail with 403.
    /// </summary>
    public const string HeaderName = "X-Dev-Console";

    // The console's state is anonymous shapes read by reflection. The app that hosts the server in
    // development turns reflection-based JSON off by default, so the console opts in by name.
    private static readonly JsonSerializerOptions Reflected = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
    /// <summary>
    /// Needed beside the control for the host addresses and the members' link states in State().
    /// </summary>
    private readonly DevBackend _backend;
    private readonly DevControl _control;
    private readonly ILogger _logger;

    public DevConsole(DevBackend backend, ILogger logger)
    {
        _backend = backend;
        _control = new DevControl(backend);
        _logger = logger;
    }

    /// <summary>
    /// False means the path is not the console's and nothing has been written, so the caller can go
    /// on. True means an answer was sent, including error answers. Paths come without slashes at
    /// the ends and are compared case-sensitively.
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext http, string path, string? lang)
    {
        if (path == "dev") { await PageKit.WriteHtmlAsync(http, ConsolePage.Html).ConfigureAwait(false); return true; }
        if (!path.StartsWith("dev/api/", StringComparison.Ordinal)) return false;
        // The rest may itself contain a slash: "dev/api/faults/clear" gives the action
        // "faults/clear".
        var action = path["dev/api/".Length..];
        try
        {
            // The two reads are matched before the header check, since the page's load() fetches
            // the state without the header.
            if (action == "state" && HttpMethods.IsGet(http.Request.Method)) { await JsonAsync(http, 200, State()).ConfigureAwait(false); return true; }
            if (action == "bluetooth" && HttpMethods.IsGet(http.Request.Method)) { await JsonAsync(http, 200, Bluetooth()).ConfigureAwait(false); return true; }
            // This runs before the action is looked up, so a GET of "ban", or of an action that
            // doesn't exist, gets 403 rather than 404.
            if (!HttpMethods.IsPost(http.Request.Method) || http.Request.Headers[HeaderName] != "1")
            {
                await JsonAsync(http, 403, new JsonObject { ["error"] = "POST with X-Dev-Console: 1" }).ConfigureAwait(false);
                return true;
            }
            var form = await PageKit.FormAsync(http).ConfigureAwait(false);
            // A missing field, an empty one and a missing form all read as "", which is why the
            // cases below test the length to see whether a value was given.
            string F(string name) => form?[name].ToString() ?? "";
            // A case that breaks gets the full state as its answer after the switch; a case that
            // writes its own answer must return, or a second body would follow the first.
            switch (action)
            {
                case "switches": ApplySwitches(F); break;
                case "reset-switches": _control.ResetSwitches(); break;
                case "ban": await _control.BanAsync(F("id")).ConfigureAwait(false); break;
                case "unban": await _control.UnbanAsync(F("id")).ConfigureAwait(false); break;
                // Only "0" clears the mark; a missing field sets it.
                case "sns-pending": _control.SetSnsPending(F("id"), F("provider"), F("pending") != "0"); break;
                case "withdraw": await _control.WithdrawAsync(F("id")).ConfigureAwait(false); break;
                // Both numbers are required: Int rejects an empty string, so leaving one out ends
                // in a 400 before anything is changed.
                case "consent": await _control.SetConsentModuleAsync(F("id"), Int(F("consented")), Int(F("need"))).ConfigureAwait(false); break;
                case "global-consent": await _control.SetGlobalConsentAsync(F("id"), F("given") == "1").ConfigureAwait(false); break;
                case "members":
                    // A named preset takes precedence over age_class. With neither, -1 is passed
                    // as the age class, which is what the page's "new" choice leads to.
                    var member = F("state").Length > 0
                        ? await _control.CreateMemberAsync(MemberPresets.Parse(F("state"))).ConfigureAwait(false)
                        : await _control.CreateMemberAsync(F("age_class").Length == 0 ? -1 : Int(F("age_class"))).ConfigureAwait(false);
                    // Taken after the member exists, so the list already holds it. The two ids are
                    // added at the top level, where the page's createMember() reads them.
                    var created = State();
                    created["login_id"] = member.LoginId;
                    created["disp_id"] = member.DispId;
                    await JsonAsync(http, 200, created).ConfigureAwait(false);
                    return true;
                case "faults":
                    // Path and plan are complete before SetFault is called, so a bad field arms
                    // nothing. The kind has no default and an empty one is rejected; empty times
                    // becomes null, which the page labels "always".
                    _control.SetFault(F("path"), new FaultPlan(Enum.Parse<FaultKind>(F("kind"), ignoreCase: true),
                        F("delay_ms").Length == 0 ? 0 : Int(F("delay_ms")), F("status").Length == 0 ? 500 : Int(F("status")),
                        F("title").Length == 0 ? "InternalError" : F("title"), F("times").Length == 0 ? null : Int(F("times"))));
                    break;
                case "next-load":
                    // A missing kind means None, so an empty POST disarms the fault.
                    _control.NextPageLoad = Enum.Parse<PageLoadFault>(F("kind").Length == 0 ? "None" : F("kind"), ignoreCase: true);
                    break;
                case "bluetooth":
                    // The two fields are independent: posting only accept_switch_on leaves the
                    // radio state as it was.
                    if (F("state").Length > 0) _control.Bluetooth.State = BluetoothBoard.ParseState(F("state"));
                    if (F("accept_switch_on").Length > 0) _control.Bluetooth.AcceptSwitchOn = F("accept_switch_on") == "1";
                    break;
                case "bluetooth/switch-on":
                    // The app's simulated receiver asking, as the system prompt would.
                    _control.Bluetooth.RequestSwitchOn();
                    // Answers in the same short form as GET bluetooth, not with the whole console
                    // state.
                    await JsonAsync(http, 200, Bluetooth()).ConfigureAwait(false);
                    return true;
                case "beacons":
                    // The UUID is the one required field. The page sends no measured_power, so its
                    // beacons get -59.
                    _control.Bluetooth.Add(new SimulatedBeacon(Guid.Parse(F("uuid")), UShort(F("major")), UShort(F("minor")),
                        F("rssi").Length == 0 ? -60 : Int(F("rssi")), F("measured_power").Length == 0 ? -59 : Int(F("measured_power"))));
                    break;
                case "push":
                    var content = new PushContent(F("title"), F("body"), F("url"));
                    // A device token wins over the tag fields, even when both are filled in, as
                    // they are by default on the page once a token is entered.
                    var sent = F("device_token").Length > 0
                        ? _control.SendPushToDevice(F("device_token"), content)
                        : _control.SendPushToTag(F("tag_name"), F("tag_value"), content);
                    var after = State();
                    // Reflected sets no naming policy, so property names keep their case and the
                    // page reads sent.Id and sent.Devices.
                    after["sent"] = JsonSerializer.SerializeToNode(sent, Reflected);
                    await JsonAsync(http, 200, after).ConfigureAwait(false);
                    return true;
                case "beacons/clear":
                    _control.Bluetooth.Clear();
                    break;
                case "faults/clear":
                    // No path clears every fault, which is what the page's "Clear all" relies on;
                    // the button in a table row names its path.
                    if (F("path").Length == 0) _control.ClearFaults(); else _control.ClearFault(F("path"));
                    break;
                default:
                    await JsonAsync(http, 404, new JsonObject { ["error"] = "unknown action" }).ConfigureAwait(false);
                    return true;
            }
            await JsonAsync(http, 200, State()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or OverflowException)
        {
            // Covers unknown enum names, malformed numbers and UUIDs, and numbers out of range.
            // Other exception types pass through to the caller. The page shows the error text in
            // an alert.
            _logger.LogInformation("dev console {Action}: {Message}", action, e.Message);
            await JsonAsync(http, 400, new JsonObject { ["error"] = e.Message }).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>
    /// Takes digits with an optional leading sign, whatever the machine's culture: "-60" parses,
    /// while " 5", "1,000" and "" throw FormatException. Callers with a default must test for empty
    /// first.
    /// </summary>
    private static int Int(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps beacon numbers within 0 to 65535: "65535" passes, "65536" throws OverflowException and
    /// "-1" FormatException, as no sign is allowed. Empty counts as 0.
    /// </summary>
    private static int UShort(string text) => text.Length == 0 ? 0 : ushort.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    private JsonObject Bluetooth()
    {
        var board = _control.Bluetooth;
        // Read once, so that the number and the name in one answer belong together even if another
        // request changes the state meanwhile.
        var state = board.State;
        return new JsonObject
        {
            ["state"] = state, ["state_name"] = BluetoothBoard.StateNames[state],
            ["accept_switch_on"] = board.AcceptSwitchOn, ["switch_on_requests"] = board.SwitchOnRequests,
            ["beacons"] = new JsonArray(board.Beacons.Select(b => (JsonNode)new JsonObject
            {
                ["uuid"] = b.Uuid.ToString("D"), ["major"] = b.Major, ["minor"] = b.Minor, ["rssi"] = b.Rssi, ["measured_power"] = b.MeasuredPower,
            }).ToArray()),
        };
    }

    /// <summary>
    /// A partial update: an empty or missing field leaves its switch alone. Fields take effect from
    /// top to bottom, so a malformed latest_app_version stops the call with the maintenance and
    /// forced update fields already applied.
    /// </summary>
    private void ApplySwitches(Func<string, string> f)
    {
        if (f("maintenance").Length > 0) _control.Maintenance = f("maintenance") == "1";
        if (f("maintenance_url").Length > 0) _control.MaintenanceUrl = f("maintenance_url");
        if (f("forced_update").Length > 0) _control.ForcedUpdate = f("forced_update") == "1";
        if (f("latest_app_version").Length > 0) _control.LatestAppVersion = Int(f("latest_app_version"));
        if (f("minimum_app_version").Length > 0) _control.MinimumAppVersion = Int(f("minimum_app_version"));
        // Since empty means "not given", "-" stands for an empty country; the page sends it when
        // the input is blank.
        if (f("viewer_country").Length > 0) _control.ViewerCountry = f("viewer_country") == "-" ? "" : f("viewer_country");
        if (f("site_login").Length > 0) _control.SiteLogin = Enum.Parse<SiteLoginOutcome>(f("site_login"), ignoreCase: true);
    }

    /// <summary>
    /// The keys built here are read by name in the page's render(), so renaming one empties its
    /// table or breaks the redraw. Long lists are capped to keep the answer small: of the requests,
    /// for instance, the last 60 are sent in reverse, so from 100 entries come number 100 down to
    /// 41.
    /// </summary>
    private JsonObject State()
    {
        var members = _control.Members();
        // Built from the full list, not the 200 members shown, so sessions and accounts of older
        // members still get a display id. Ids must be unique, or ToDictionary throws.
        var byId = members.ToDictionary(m => m.Id);
        // Falls back to the numeric id when no listed member has it.
        string Disp(long id) => byId.TryGetValue(id, out var m) ? m.DispId : id.ToString(CultureInfo.InvariantCulture);
        // Adds the enum converter for the faults, so the page's kind column shows a name such as
        // Delay instead of a number.
        var options = new JsonSerializerOptions(Reflected) { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };
        return new JsonObject
        {
            ["hosts"] = new JsonObject
            {
                ["api"] = _backend.Hosts.ApiBaseUrl,
                ["sites"] = new JsonArray(Hosting.SiteHosts.Languages.Select(l => (JsonNode)_backend.Hosts.SiteUrl(l)).ToArray()),
            },
            ["switches"] = new JsonObject
            {
                ["maintenance"] = _control.Maintenance, ["maintenance_url"] = _control.MaintenanceUrl,
                ["forced_update"] = _control.ForcedUpdate, ["latest_app_version"] = _control.LatestAppVersion,
                ["minimum_app_version"] = _control.MinimumAppVersion, ["viewer_country"] = _control.ViewerCountry,
                ["site_login"] = _control.SiteLogin.ToString(),
            },
            ["next_page_load"] = _control.NextPageLoad.ToString(),
            ["faults"] = JsonSerializer.SerializeToNode(_control.Faults, options),
            ["bluetooth"] = Bluetooth(),
            ["members"] = new JsonArray(members.OrderByDescending(m => m.Id).Take(200).Select(m => (JsonNode)new JsonObject
            {
                ["login_id"] = m.LoginId, ["disp_id"] = m.DispId, ["age_class"] = m.AgeClass, ["nick_name"] = m.NickName,
                ["profile_done"] = m.ProfileDone, ["consent"] = m.ConsentState, ["need_consent_flg"] = m.NeedConsentFlag,
                ["global_consent"] = m.GlobalConsent, ["banned"] = m.Banned, ["withdrawn"] = m.Withdrawn,
                ["links"] = JsonSerializer.SerializeToNode(_backend.LinkStates(m.Id), Reflected),
            }).ToArray()),
            ["sessions"] = new JsonArray(_control.Sessions().Take(100).Select(s => (JsonNode)new JsonObject
            {
                ["member"] = Disp(s.MemberId), ["created"] = s.CreatedAt.ToString("O"), ["expires"] = s.ExpiresAt.ToString("O"),
            }).ToArray()),
            ["outbox"] = JsonSerializer.SerializeToNode(_control.Outbox().Take(50).Select(m => new { m.Id, m.To, m.Subject, m.Code, m.Link, m.CreatedAt }), Reflected),
            ["push"] = JsonSerializer.SerializeToNode(_control.PushDevices().Take(50).Select(d => new
            {
                d.DeviceToken, d.ApplicationId, d.CredentialId, d.Environment, d.Tags, d.CreatedAt, Connections = _control.PushConnections(d.DeviceToken),
            }), Reflected),
            ["pushes"] = JsonSerializer.SerializeToNode(_control.SentPushes(), Reflected),
            ["bans"] = new JsonArray(_control.Bans().Select(m => (JsonNode)m.DispId).ToArray()),
            ["sns"] = JsonSerializer.SerializeToNode(_control.SnsIdentities().Take(100).Select(i => new { i.Provider, i.Subject, i.Name, Member = i.MemberId is { } id ? Disp(id) : null }), Reflected),
            ["mail_accounts"] = JsonSerializer.SerializeToNode(_control.MailAccounts().Select(a => new { a.Email, Member = Disp(a.MemberId) }), Reflected),
            ["requests"] = JsonSerializer.SerializeToNode(_control.Requests().TakeLast(60).Reverse().Select(r => new { r.At, r.Method, r.Path, r.Status, r.Title, Params = string.Join(",", r.ParameterNames) }), Reflected),
        };
    }

    /// <summary>
    /// Status and headers are set before the write because they can't change once the body has
    /// started. The no-store header keeps the browser from answering a refresh with an old state.
    /// </summary>
    private static async Task JsonAsync(HttpContext http, int status, JsonNode body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(body.ToJsonString()).ConfigureAwait(false);
    }
}
