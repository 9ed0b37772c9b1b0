using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>Facebook sign-in: initialise the SDK, then one login ending in exactly one of success, failed or cancel.</summary>
public sealed class FacebookSDKManager : SingletonClass<FacebookSDKManager>
{
    private Action? _initializedCallback;
    private Action? _loginSuccessCallback;
    private Action? _loginFailedCallback;
    private Action? _loginCancelCallback;
    private string _userId = "";
    private string _token = "";
    private IFacebookSdk _sdk = new UnavailableFacebookSdk();

    public string UserId => _userId;
    public string Token => _token;

    /// <summary>The SDK behind the adapter; a host without one leaves the stand-in that fails every login.</summary>
    public IFacebookSdk Sdk
    {
        get => _sdk;
        set => _sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Readies the SDK; the callback runs on the main thread (bound to <paramref name="owner"/> when given).</summary>
    public void Initialize(Action? callback, Component? owner = null)
    {
        _initializedCallback = callback;
        if (_sdk.IsInitialized) OnInitialized();
        else _sdk.Init(() => SignInCallbacks.Deliver(owner, OnInitialized));
    }

    public void OnInitialized()
    {
        _sdk.ActivateApp();
        var callback = _initializedCallback;
        _initializedCallback = null;
        callback?.Invoke();
    }

    public void Login(Action? success, Action? failed, Action? cancel, Component? owner = null)
    {
        _loginSuccessCallback = success;
        _loginFailedCallback = failed;
        _loginCancelCallback = cancel;
        // Each login starts logged out, so the user may pick another account.
        if (_sdk.IsLoggedIn) _sdk.LogOut();
        _userId = "";
        _token = "";
        _sdk.LogInWithReadPermissions(result => SignInCallbacks.Deliver(owner, () => OnLogIn(result)));
    }

    public void OnLogIn(FacebookLoginResult? result)
    {
        if (result == null || !string.IsNullOrEmpty(result.Error))
        {
            Log.Warning($"facebook: login failed{(result == null ? " (no result)" : ": " + result.Error)}");
            RunFailed();
        }
        else if (result.Cancelled) RunCancel();
        else if (_sdk.IsLoggedIn && _sdk.CurrentAccessToken is { } token)
        {
            _userId = token.UserId;
            _token = token.TokenString;
            var callback = _loginSuccessCallback;
            _loginSuccessCallback = null;
            callback?.Invoke();
        }
        else RunCancel();
    }

    private void RunFailed()
    {
        var callback = _loginFailedCallback;
        _loginFailedCallback = null;
        callback?.Invoke();
    }

    private void RunCancel()
    {
        var callback = _loginCancelCallback;
        _loginCancelCallback = null;
        callback?.Invoke();
    }
}

/// <summary>For a device without a Facebook SDK: every login fails at once.</summary>
public sealed class UnavailableFacebookSdk : IFacebookSdk
{
    public bool IsInitialized => true;
    public void Init(Action onInitComplete) => onInitComplete();
    public void ActivateApp() { }
    public bool IsLoggedIn => false;
    public void LogOut() { }
    public void LogInWithReadPermissions(Action<FacebookLoginResult?> handler) => handler(new FacebookLoginResult("no Facebook sign-in on this device", false));
    public FacebookAccessToken? CurrentAccessToken => null;
}
