/*
 * Replaces the Facebook, Google and Apple SDKs with fakes whose sign-ins stay pending until a test
 * ends them. The constructor clears the adapters' static state and installs the fakes; the app
 * code then starts a sign-in, and End completes it with a success, a failure or a cancel. Because
 * the adapters are shared by the whole process, Reset has to be called when a test is done.
 */
using Vela.App.Platform;
using Vela.App.Tests.Services;

namespace Vela.App.Tests.AccountLink;

/// <summary>
/// Scripted SDKs behind the three sign-in adapters, for the sign-in window's tests: each records that a sign-in
/// started and ends it when the test says, as the device service would (on another thread).
/// </summary>
internal sealed class SnsSignInScript
{
    public ScriptedFacebookSdk Facebook { get; } = new() { IsInitialized = true };
    public ScriptedGoogleSdk Google { get; } = new();
    public ScriptedAppleSignIn Apple { get; }

    /// <summary>
    /// The resets come first, so that the fakes are installed on fresh adapters. Facebook and
    /// Google take their fake on the current instance, while Apple's is set on the class itself.
    /// </summary>
    public SnsSignInScript(bool appleAvailable = true)
    {
        Apple = new ScriptedAppleSignIn(appleAvailable);
        FacebookSDKManager.ResetForTests();
        GoogleSignInSDKManager.ResetForTests();
        AuthorizationAppleSDKManager.ResetForTests();
        AuthorizationAppleSDKManager.ResetClassStateForTests();
        FacebookSDKManager.Instance.Sdk = Facebook;
        GoogleSignInSDKManager.Instance.Sdk = Google;
        AuthorizationAppleSDKManager.Service = Apple;
    }

    /// <summary>Which providers were asked to sign in, in order.</summary>
    public List<string> Started
    {
        // Built anew at each read from the state of the fakes, so a provider appears at most once
        // and the order is fixed: Facebook, Google, Apple.
        get
        {
            var started = new List<string>();
            if (Facebook.PendingLogin != null) started.Add("facebook");
            if (Google.Operation != null) started.Add("google");
            if (Apple.Requests > 0) started.Add("apple");
            return started;
        }
    }

    public static void Reset()
    {
        FacebookSDKManager.ResetForTests();
        GoogleSignInSDKManager.ResetForTests();
        AuthorizationAppleSDKManager.ResetForTests();
        AuthorizationAppleSDKManager.ResetClassStateForTests();
    }

    /// <summary>Ends the provider's pending sign-in: "success" with the token (and code), "failed" or "cancel".</summary>
    public void End(DefineManager.AccountLinkTypeEnum type, string end, string token = "", string code = "")
    {
        // Each case throws when its provider has no sign-in pending, so a test that ends one too
        // early fails here and not in a later wait.
        switch (type)
        {
            case DefineManager.AccountLinkTypeEnum.Facebook:
                var login = Facebook.PendingLogin ?? throw new InvalidOperationException("no Facebook login pending");
                if (end == "success")
                {
                    // The login state and token are in place before the callback runs, so a
                    // handler that reads them from the SDK finds them. The code argument is not
                    // used for Facebook.
                    Facebook.IsLoggedIn = true;
                    Facebook.CurrentAccessToken = new FacebookAccessToken("fb-user", token);
                }
                // "failed" gives an error text and no cancel flag, "cancel" gives the flag and no
                // error, and "success" gives neither.
                OnOtherThread(() => login(end == "failed" ? new FacebookLoginResult("network", false) : new FacebookLoginResult("", end == "cancel")));
                break;
            case DefineManager.AccountLinkTypeEnum.Google:
                var operation = Google.Operation ?? throw new InvalidOperationException("no Google sign-in pending");
                OnOtherThread(() =>
                {
                    // Ends the task behind the operation: with a user, as cancelled, or with a
                    // network error for any other word.
                    if (end == "success") operation.SetResult(new GoogleSignInUser("g-user", token, code));
                    else if (end == "cancel") operation.SetCanceled();
                    else operation.SetException(new GoogleSignInException(GoogleSignInStatusCode.NetworkError, "offline"));
                });
                break;
            case DefineManager.AccountLinkTypeEnum.Apple:
                var pending = Apple.Pending ?? throw new InvalidOperationException("no Apple request pending");
                // Apple's callback gets only a token and a code, so "failed" and "cancel" look the
                // same here: both are empty.
                OnOtherThread(() => pending(end == "success" ? token : "", end == "success" ? code : ""));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type));
        }
    }

    /// <summary>
    /// Waits for the work, so the callback has returned before End does, and an exception thrown in
    /// it reaches the test inside an AggregateException.
    /// </summary>
    private static void OnOtherThread(Action work) => Task.Run(work).Wait();
}
