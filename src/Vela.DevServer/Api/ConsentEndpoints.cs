/*
 * Three POST routes tell whether a viewer still has to give the global consent, record it, and
 * carry it over when the app changes from one login id to another. The flag is stored per member;
 * the country comes from the switches, so changing it affects the answer at once without touching
 * stored consent.
 */
using System.Text.Json.Nodes;

namespace Vela.DevServer.Api;

/// <summary>The global consent of viewers in Japan.</summary>
public sealed class ConsentEndpoints
{
    private readonly DevBackend _backend;

    public ConsentEndpoints(DevBackend backend) => _backend = backend;

    public void Register(ApiDispatcher api)
    {
        api.Post("users/global_consent/need_viewing", call =>
        {
            var member = call.RequireMember("user_id", Titles.UnknownUser);
            var need = !member.GlobalConsent && string.Equals(_backend.Switches.ViewerCountry, "jp", StringComparison.OrdinalIgnoreCase);
            return Task.FromResult<JsonNode>(new JsonObject { ["result"] = need });
        });
        api.Post("users/global_consent/post", async call =>
        {
            var member = call.RequireMember("user_id", Titles.UnknownUser);
            await _backend.Members.SetGlobalConsentAsync(member.Id, true).ConfigureAwait(false);
            return new JsonObject { ["result"] = true };
        });
        api.Post("users/global_consent/update", async call =>
        {
            var member = call.RequireMember("new_user_id", Titles.UnknownUser);
            // A missing old_user_id is a bad request, but an empty one, or one equal to the new
            // member's login id, means there is nothing to carry over and counts as done.
            var oldId = call.Optional("old_user_id") ?? throw new ApiRefusal(Titles.BadRequest, 400);
            if (oldId.Length == 0 || oldId == member.LoginId) return new JsonObject { ["result"] = true };
            var old = _backend.Members.ByLoginId(oldId);
            // An unknown previous id is answered with a result of false, not with a refusal.
            if (old is null) return new JsonObject { ["result"] = false };
            // the consent given under the previous id carries over to the member the app now holds
            if (old.GlobalConsent && !member.GlobalConsent) await _backend.Members.SetGlobalConsentAsync(member.Id, true).ConfigureAwait(false);
            return new JsonObject { ["result"] = true };
        });
    }
}
