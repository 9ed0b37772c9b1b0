using Vela.DevServer.Control;
using Vela.DevServer.Data;
using Vela.DevServer.Hosting;
using Vela.DevServer.Identity;

namespace Vela.DevServer;

/// <summary>Everything a request handler may reach: stores, switches, secrets and host names of one running server.</summary>
public sealed class DevBackend : IDisposable
{
    public DevBackend(DevServerOptions options, SiteHosts hosts, SharedSecrets secrets, string dataDir)
    {
        Options = options;
        Hosts = hosts;
        Secrets = secrets;
        // Has to come before the stores, which all take it in their constructors.
        Db = new DevDatabase(dataDir, options.FreshDatabase);
        Members = new MemberStore(Db);
        Sessions = new SessionStore(Db, options.SessionLifetime);
        Nonces = new NonceStore(Db, options.NonceLifetime);
        LinkTokens = new LinkTokenStore(Db, options.LinkTokenLifetime);
        Sns = new SnsIdentityStore(Db);
        Mail = new MailStore(Db);
        Push = new PushStore(Db);
        Idp = new FakeIdentityProvider(dataDir, options.SnsClientId);
        Switches = new ServerSwitches(options.LatestAppVersion, options.ViewerCountry);
    }

    public DevServerOptions Options { get; }
    public SiteHosts Hosts { get; }
    public SharedSecrets Secrets { get; }
    public DevDatabase Db { get; }
    public MemberStore Members { get; }
    public SessionStore Sessions { get; }
    public NonceStore Nonces { get; }
    public LinkTokenStore LinkTokens { get; }
    public SnsIdentityStore Sns { get; }
    public MailStore Mail { get; }
    public PushStore Push { get; }

    /// <summary>The devices' open push streams and the pushes they are owed.</summary>
    public PushHub PushHub { get; } = new();
    public FakeIdentityProvider Idp { get; }

    /// <summary>The provider's authorization codes for desktop sign-ins (code flow with PKCE).</summary>
    public AuthorizationCodes IdpCodes { get; } = new();
    public ServerSwitches Switches { get; }
    public FaultBoard Faults { get; } = new();
    public NextPageLoad NextPageLoad { get; } = new();
    public BluetoothBoard Bluetooth { get; } = new();
    public RequestLog Log { get; } = new();

    /// <summary>result.url of SystemMaintenance.</summary>
    public string MaintenanceUrl => Switches.MaintenanceUrl ?? $"{Hosts.ApiBaseUrl}/common/maintenance.html";

    /// <summary>SNS links a member started and has not finished (member id, provider), as the console sets them.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<(long Member, string Provider), bool> PendingSns { get; } = new();

    /// <summary>Link state of each account kind of a member, as users/sns/self reports it (1 linked, 2 temporary, 9 none).</summary>
    public IReadOnlyDictionary<string, int> LinkStates(long memberId)
    {
        var linked = Sns.OfMember(memberId).Select(i => i.Provider).ToHashSet();
        var states = SnsIdentityStore.Providers.ToDictionary(p => p,
            p => linked.Contains(p) ? 1 : PendingSns.ContainsKey((memberId, p)) ? 2 : 9);
        states["email"] = Mail.AccountOf(memberId) is not null ? 1 : Mail.Pending(memberId) is not null ? 2 : 9;
        return states;
    }

    /// <summary>
    /// To be called once requests have ended, since the stores keep using Db.
    /// </summary>
    public void Dispose() => Db.Dispose();
}
