/*
 * Runs a Google sign-in through a replaceable SDK adapter and reports the outcome through
 * callbacks. Initialize sets the adapter's configuration, so it has to come after any change of
 * Sdk and before Login. Login stores the three callbacks, signs out, starts the sign-in and passes
 * its end through SignInCallbacks.Deliver to OnAuthenticationFinished, which picks the callback
 * and, on success, stores the credentials.
 */
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>Google sign-in: one sign-in ending in exactly one of success, failed or cancel; credentials kept until the next success.</summary>
public sealed class GoogleSignInSDKManager : SingletonClass<GoogleSignInSDKManager>
{
    private Action? _loginSuccessCallback;
    private Action? _loginFailedCallback;
    private Action? _loginCancelCallback;
    private string _userId = "";
    private string _idToken = "";
    private string _authCode = "";
    private IGoogleSignInSdk _sdk = new UnavailableGoogleSignInSdk();

    public string UserId => _userId;
    public string IdToken => _idToken;
    public string AuthCode => _authCode;

    public IGoogleSignInSdk Sdk
    {
        get => _sdk;
        set => _sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A fresh configuration for the web client the ID token is issued for; called before every login.</summary>
    public void Initialize(string clientId) =>
        _sdk.Configuration = new GoogleSignInConfiguration { WebClientId = clientId, UseGameSignIn = false, RequestIdToken = true };

    public void Login(Action? success, Action? failed, Action? cancel, Component? owner = null)
    {
        _loginSuccessCallback = success;
        _loginFailedCallback = failed;
        _loginCancelCallback = cancel;
        _sdk.SignOut();
        var operation = _sdk.SignIn();
        // A null operation takes the same delivery route as a finished one and ends in the failed
        // callback.
        if (operation == null)
        {
            SignInCallbacks.Deliver(owner, () => OnAuthenticationFinished(null));
            return;
        }
        // The continuation has no outcome filter, so it runs on success, fault and cancellation
        // alike; it runs on whichever thread completes the task, hence the hand-over to Deliver.
        operation.ContinueWith(finished => SignInCallbacks.Deliver(owner, () => OnAuthenticationFinished(finished)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void OnAuthenticationFinished(Task<GoogleSignInUser>? operation)
    {
        if (operation == null)
        {
            Take(ref _loginFailedCallback)?.Invoke();
        }
        else if (operation.IsFaulted)
        {
            // A task wraps its failure in an AggregateException, so the status is dug out of the
            // flattened inner ones; with no GoogleSignInException among them the log says
            // "unknown".
            var status = operation.Exception?.Flatten().InnerExceptions.OfType<GoogleSignInException>().FirstOrDefault()?.Status;
            Log.Warning($"google: sign-in failed, status {(status?.ToString() ?? "unknown")}");
            Take(ref _loginFailedCallback)?.Invoke();
        }
        else if (operation.IsCanceled)
        {
            Take(ref _loginCancelCallback)?.Invoke();
        }
        else
        {
            // Faulted and cancelled tasks are ruled out above, so Result neither blocks nor
            // throws. The credentials are set before the callback, which can therefore read them.
            var user = operation.Result;
            _userId = user.UserId;
            _idToken = user.IdToken;
            _authCode = user.AuthCode;
            Take(ref _loginSuccessCallback)?.Invoke();
        }
    }

    /// <summary>
    /// Empties the slot before the caller invokes the callback, so a callback that calls Login
    /// again keeps its newly stored callbacks.
    /// </summary>
    private static Action? Take(ref Action? slot)
    {
        var callback = slot;
        slot = null;
        return callback;
    }
}

/// <summary>For a device without Google sign-in: every sign-in fails at once as a developer error.</summary>
public sealed class UnavailableGoogleSignInSdk : IGoogleSignInSdk
{
    public GoogleSignInConfiguration? Configuration { get; set; }
    public void SignOut() { }
    /// <summary>
    /// Returns an already faulted task instead of throwing, so Login reaches the faulted branch and
    /// logs DeveloperError.
    /// </summary>
    public Task<GoogleSignInUser>? SignIn() =>
        Task.FromException<GoogleSignInUser>(new GoogleSignInException(GoogleSignInStatusCode.DeveloperError, "no Google sign-in on this device"));
}
