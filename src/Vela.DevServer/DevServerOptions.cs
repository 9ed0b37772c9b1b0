using System.Net;
using System.Net.Sockets;

namespace Vela.DevServer;

/// <summary>How a dev server is started. Every value has a default that suits a developer's machine.</summary>
public sealed class DevServerOptions
{
    /// <summary>HTTPS port on loopback; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// A bound, listening socket for an HTTPS endpoint (loopback, <see cref="Port"/>) that the caller already
    /// holds, so the port passes to the server without a moment in which another process could take it; the
    /// server owns a socket it is given. Null, or null for an endpoint: the server binds it itself.
    /// </summary>
    public Func<EndPoint, Socket?>? HeldSocket { get; set; }

    /// <summary>Folder for the certificate, the identity provider key and the database. Default: the user's dev data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Folder of the shared <c>secrets.json</c>. Default: <c>$VELA_CONFIG_DIR</c>, else <c>$XDG_CONFIG_HOME/vela</c>, else <c>~/.config/vela</c>.</summary>
    public string? ConfigDir { get; set; }

    /// <summary>Also serve plain http on a second loopback port (for tests that must see the raw bytes). Off by default.</summary>
    public bool EnablePlainHttp { get; set; }

    /// <summary>Audience that the fake identity provider's tokens must carry.</summary>
    public string SnsClientId { get; set; } = "vela-dev-google-client";

    /// <summary>The host the site's share links point at; a *.localhost name is served here as a stand-in share page.</summary>
    public string TwitterHost { get; set; } = "twitter.localhost";

    /// <summary>How long an issued nonce stays usable.</summary>
    public TimeSpan NonceLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a session set by users/login/app lives.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Lifetime of link tokens (SNS, mail) handed to users/sns/link.</summary>
    public TimeSpan LinkTokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The version reported as <c>latest_appver</c>.</summary>
    public int LatestAppVersion { get; set; } = 1;

    /// <summary>The country reported by app/version at start; "jp" enables the global consent flows.</summary>
    public string ViewerCountry { get; set; } = "jp";

    /// <summary>Write one log line per request to the console (values are never logged).</summary>
    public bool LogRequests { get; set; }

    /// <summary>Delete the database at start (tests that want a clean state).</summary>
    /// <summary>How often an open push stream with nothing to send says it is still there.</summary>
    public TimeSpan PushHeartbeat { get; set; } = TimeSpan.FromSeconds(15);

    public bool FreshDatabase { get; set; }
}
