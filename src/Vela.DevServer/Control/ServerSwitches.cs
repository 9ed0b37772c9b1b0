namespace Vela.DevServer.Control;

/// <summary>How the site's login start page ends (to exercise the app's handling of each way).</summary>
public enum SiteLoginOutcome
{
    /// <summary>The page logs in and ends on a URL with auth_code=.</summary>
    Normal,
    /// <summary>The login answer is a 500 page.</summary>
    ErrorStatus,
    /// <summary>The login redirects to /common/sorry.php.</summary>
    Sorry,
    /// <summary>The login redirects to /common/maintenance.html.</summary>
    Maintenance,
    /// <summary>The login redirects to /access/denied.</summary>
    Denied,
}

/// <summary>
/// The host values app/version hands out. Null keeps the server's own value; an empty text is sent as empty
/// (the app then keeps what it has).
/// </summary>
public sealed record EndpointHosts(string? AuthUrl = null, string? Domain = null, IReadOnlyDictionary<string, string>? Labels = null);

/// <summary>The global switches of the running server; every member is safe to change from any thread.</summary>
public sealed class ServerSwitches
{
    private volatile bool _maintenance;
    private volatile string? _maintenanceUrl;
    private volatile bool _forcedUpdate;
    private volatile int _latestAppVersion;
    private volatile int _minimumAppVersion;
    private volatile string _viewerCountry;
    private volatile EndpointHosts _endpointHosts = new();
    private volatile int _siteLogin;

    public ServerSwitches(int latestAppVersion, string viewerCountry)
    {
        _latestAppVersion = latestAppVersion;
        _viewerCountry = viewerCountry;
    }

    public bool Maintenance { get => _maintenance; set => _maintenance = value; }
    /// <summary>Overrides the maintenance page address sent in result.url (default: the API host's maintenance page).</summary>
    public string? MaintenanceUrl { get => _maintenanceUrl; set => _maintenanceUrl = value; }
    public bool ForcedUpdate { get => _forcedUpdate; set => _forcedUpdate = value; }
    public int LatestAppVersion { get => _latestAppVersion; set => _latestAppVersion = value; }
    /// <summary>Requests with a lower x-app-ver are refused with AppNeedsUpdated.</summary>
    public int MinimumAppVersion { get => _minimumAppVersion; set => _minimumAppVersion = value; }
    public string ViewerCountry { get => _viewerCountry; set => _viewerCountry = value ?? ""; }
    public EndpointHosts EndpointHosts { get => _endpointHosts; set => _endpointHosts = value ?? new EndpointHosts(); }
    public SiteLoginOutcome SiteLogin { get => (SiteLoginOutcome)_siteLogin; set => _siteLogin = (int)value; }
}
