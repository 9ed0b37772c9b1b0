using System.Text.Json.Nodes;

namespace Vela.DevServer.Api;

/// <summary>The push service the desktop push layer talks to: register a device, set its tags.</summary>
public sealed class PushEndpoints
{
    private readonly DevBackend _backend;

    public PushEndpoints(DevBackend backend) => _backend = backend;

    public void Register(ApiDispatcher api)
    {
        api.PostService("push/devices/register", async call =>
        {
            var applicationId = call.Required("application_id", 128);
            var credentialId = call.Required("credential_id", 128);
            var environment = call.RequiredInt("environment", 0, 1, 2);
            var device = await _backend.Push.RegisterAsync(applicationId, credentialId, environment).ConfigureAwait(false);
            return new JsonObject { ["device_token"] = device.DeviceToken, ["device_secret"] = device.DeviceSecret };
        });
        api.PostService("push/devices/tags", async call =>
        {
            var token = call.Required("device_token", 128);
            // Missing and wrong secrets read alike: the answer tells nothing about which tokens exist.
            var secret = call.Optional("device_secret") ?? "";
            var name = call.Required("name", 64);
            var value = call.Optional("value") ?? "";
            if (value.Length > 256 || secret.Length > 128) throw new ApiRefusal(Titles.BadRequest, 400);
            if (!await _backend.Push.SetTagAsync(token, secret, name, value).ConfigureAwait(false)) throw new ApiRefusal(Titles.UnknownDevice, 404);
            return new JsonObject();
        });
    }
}
