namespace Vela.App;

/// <summary>
/// How a desktop build signs in with an SNS account: through the site's web page (the default), or, with
/// <see cref="DesktopDeviceSignIn"/>, in the system browser at each provider's own authorization page.
/// One configuration asset per server set.
/// </summary>
public sealed class DeviceSignInData
{
    public bool DesktopDeviceSignIn { get; set; }

    /// <summary>How long an open sign-in waits for the browser before it counts as abandoned.</summary>
    public int TimeoutSeconds { get; set; } = 300;

    public SignInProviderData Facebook { get; set; } = new();
    public SignInProviderData Google { get; set; } = new();
    public SignInProviderData Apple { get; set; } = new();
}

/// <summary>One provider's OAuth endpoints and the client id this app is registered under.</summary>
public sealed class SignInProviderData
{
    public string AuthorizationEndpoint { get; set; } = "";
    public string TokenEndpoint { get; set; } = "";
    public string ClientId { get; set; } = "";
    public string Scope { get; set; } = "openid";
}
