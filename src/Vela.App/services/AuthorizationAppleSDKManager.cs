using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Sign in with Apple. Its state is class-wide: the device service delivers its result through the class
/// (<see cref="CallbackRequestAuthorization"/>), whichever instance started the request.
/// </summary>
public sealed class AuthorizationAppleSDKManager : SingletonClass<AuthorizationAppleSDKManager>
{
    private static Action? _loginCallback;
    private static string _token = "";
    private static string _authCode = "";
    private static IAppleSignIn _service = new UnavailableAppleSignIn();

    public string Token => _token;
    public string AuthCode => _authCode;

    public static IAppleSignIn Service
    {
        get => _service;
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool CheckVersion() => _service.IsAvailable;

    /// <summary>Starts the request; the callback runs on the main thread once it ends. Success is both texts non-empty.</summary>
    public void RequestAuthorizationApple(Action? callback, Component? owner = null)
    {
        _loginCallback = callback;
        if (!_service.IsAvailable)
        {
            _token = "";
            _authCode = "";
            Take()?.Invoke();
            return;
        }
        _service.RequestAuthorization((token, authCode) => SignInCallbacks.Deliver(owner, () => CallbackRequestAuthorization(token, authCode)));
    }

    public static void CallbackRequestAuthorization(string token, string authCode)
    {
        _token = token ?? "";
        _authCode = authCode ?? "";
        Take()?.Invoke();
    }

    /// <summary>Back to the state of a class never used (tests start from it).</summary>
    internal static void ResetClassStateForTests()
    {
        _loginCallback = null;
        _token = "";
        _authCode = "";
        _service = new UnavailableAppleSignIn();
    }

    private static Action? Take()
    {
        var callback = _loginCallback;
        _loginCallback = null;
        return callback;
    }
}

/// <summary>Where the device offers no Sign in with Apple (Android).</summary>
public sealed class UnavailableAppleSignIn : IAppleSignIn
{
    public bool IsAvailable => false;
    public void RequestAuthorization(Action<string, string> completed) => completed("", "");
}
