/*
 * Puts the Facebook, Google and Apple sign-in adapters through logins against scripted SDKs that
 * hold the adapter's callback or task until the test completes it. A test installs the fake,
 * starts a login with named outcomes bound to _owner, answers, often through OnOtherThread, and
 * pumps _host so that queued callbacks run. _outcomes and _outcomeThreads then show which callback
 * ran, how often and on which thread. The adapters are singletons, so the constructor resets them
 * before each test.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;

namespace Vela.App.Tests.Services;

/// <summary>A Facebook SDK that records what the adapter asks and answers when the test says so.</summary>
internal sealed class ScriptedFacebookSdk : IFacebookSdk
{
    public List<string> Calls { get; } = [];
    public bool IsInitialized { get; set; }
    public bool IsLoggedIn { get; set; }
    public FacebookAccessToken? CurrentAccessToken { get; set; }
    public Action? PendingInit { get; private set; }
    public Action<FacebookLoginResult?>? PendingLogin { get; private set; }

    /// <summary>
    /// Keeps the callback instead of calling it, which lets a test look at the state between
    /// request and answer.
    /// </summary>
    public void Init(Action onInitComplete) { Calls.Add("init"); PendingInit = onInitComplete; }
    public void ActivateApp() => Calls.Add("activate");
    public void LogOut() { Calls.Add("logout"); IsLoggedIn = false; }
    /// <summary>
    /// Writes the login state into the line, so a test can prove that LogOut came before the
    /// request.
    /// </summary>
    public void LogInWithReadPermissions(Action<FacebookLoginResult?> handler) { Calls.Add($"login(loggedIn={IsLoggedIn})"); PendingLogin = handler; }
}

/// <summary>
/// Google's sign-in answers through a task, so a test ends it by completing Operation with a user,
/// an exception or a cancellation. ReturnNoOperation covers the case where SignIn gives no task at
/// all.
/// </summary>
internal sealed class ScriptedGoogleSdk : IGoogleSignInSdk
{
    public List<string> Calls { get; } = [];
    public GoogleSignInConfiguration? Configuration { get; set; }
    public TaskCompletionSource<GoogleSignInUser>? Operation { get; private set; }
    public bool ReturnNoOperation { get; set; }

    public void SignOut() => Calls.Add("signout");

    public Task<GoogleSignInUser>? SignIn()
    {
        Calls.Add("signin");
        // Returns before Operation is replaced, so Operation still holds the previous login's task
        // in this case.
        if (ReturnNoOperation) return null;
        // A TaskCompletionSource can be completed once, so a second login needs a new one.
        Operation = new TaskCompletionSource<GoogleSignInUser>();
        return Operation.Task;
    }
}

/// <summary>
/// Availability is fixed when the object is made. Requests counts how often the device was asked,
/// which shows whether an unavailable service was left alone.
/// </summary>
internal sealed class ScriptedAppleSignIn(bool available) : IAppleSignIn
{
    public bool IsAvailable => available;
    public Action<string, string>? Pending { get; private set; }
    public int Requests { get; private set; }
    public void RequestAuthorization(Action<string, string> completed) { Requests++; Pending = completed; }
}

/// <summary>A component the callbacks are bound to, as the sign-in window will be.</summary>
internal sealed class CallbackOwner : Component { }

public sealed class SnsSignInAdapterTests : CoreTestBase
{
    private readonly HeadlessHost _host = new();
    private readonly CallbackOwner _owner;
    private readonly List<string> _outcomes = [];
    /// <summary>
    /// Filled in step with _outcomes, one thread id per outcome.
    /// </summary>
    private readonly List<int> _outcomeThreads = [];

    public SnsSignInAdapterTests()
    {
        FacebookSDKManager.ResetForTests();
        GoogleSignInSDKManager.ResetForTests();
        AuthorizationAppleSDKManager.ResetForTests();
        // Apple's credentials outlive its instance, so resetting the instance alone would leave
        // those of an earlier test.
        AuthorizationAppleSDKManager.ResetClassStateForTests();
        // Callbacks are bound to this component; destroying its scene object is how a test closes
        // the window.
        _owner = new SceneObject("SignInWindow").AddComponent<CallbackOwner>();
        _host.Frame();
    }

    /// <summary>
    /// Builds a callback that notes its name and thread when it runs; calling Outcome itself
    /// records nothing.
    /// </summary>
    private Action Outcome(string name) => () =>
    {
        _outcomes.Add(name);
        _outcomeThreads.Add(Environment.CurrentManagedThreadId);
    };

    /// <summary>
    /// Blocks until the work has returned, so a check made straight afterwards sees its effect; an
    /// exception from the work comes out here as an AggregateException.
    /// </summary>
    private static void OnOtherThread(Action work) => Task.Run(work).Wait();

    // ---- Facebook ----

    private (FacebookSDKManager Manager, ScriptedFacebookSdk Sdk) Facebook()
    {
        var sdk = new ScriptedFacebookSdk { IsInitialized = true };
        var manager = FacebookSDKManager.Instance;
        manager.Sdk = sdk;
        return (manager, sdk);
    }

    /// <summary>
    /// The rows fix an order of precedence. A missing result or an error wins over the cancelled
    /// flag (row three), the flag wins over a logged-in state with a token (row four), and a result
    /// without error that leaves the user logged out counts as a cancel, not a failure (last row).
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string> FacebookResults => new()
    {
        // result kind, cancelled, logged in afterwards, has token, expected outcome
        { "none", false, true, true, "failed" },
        { "error", false, true, true, "failed" },
        { "error", true, false, false, "failed" },
        { "ok", true, true, true, "cancel" },
        { "ok", false, true, true, "success" },
        { "ok", false, false, false, "cancel" },
    };

    [Theory]
    [MemberData(nameof(FacebookResults))]
    public void Facebook_login_ends_in_exactly_one_outcome(string kind, bool cancelled, bool loggedIn, bool hasToken, string expected)
    {
        var (manager, sdk) = Facebook();
        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        // Set after Login has started: true beforehand would make Login log out first.
        sdk.IsLoggedIn = loggedIn;
        sdk.CurrentAccessToken = hasToken ? new FacebookAccessToken("fb-user", "fb-token") : null;
        // An empty error text means no error. The none row passes null, so its cancelled column
        // has no effect.
        var result = kind switch { "none" => null, "error" => new FacebookLoginResult("network down", cancelled), _ => new FacebookLoginResult("", cancelled) };

        OnOtherThread(() => sdk.PendingLogin!(result));
        // The answer has been given but no frame has run, so no callback may have been called yet.
        Assert.Empty(_outcomes);
        _host.Frame();

        Assert.Equal([expected], _outcomes);
        // Credentials are taken over on success alone; in the other rows they stay empty, even
        // where the SDK holds a token.
        Assert.Equal(expected == "success" ? ("fb-user", "fb-token") : ("", ""), (manager.UserId, manager.Token));
        Assert.Equal([Environment.CurrentManagedThreadId], _outcomeThreads);
    }

    [Fact]
    public void Facebook_login_logs_out_first_and_empties_the_last_credentials()
    {
        var (manager, sdk) = Facebook();
        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        sdk.IsLoggedIn = true;
        sdk.CurrentAccessToken = new FacebookAccessToken("first-user", "first-token");
        sdk.PendingLogin!(new FacebookLoginResult("", false));
        _host.Frame();
        Assert.Equal("first-token", manager.Token);

        // Still logged in from the first login: the SDK must be asked again from logged out.
        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        // Checked before the second answer: Login empties the credentials as it starts, not when
        // the result arrives.
        Assert.Equal(("", ""), (manager.UserId, manager.Token));
        // The first login finds the SDK logged out and skips LogOut; the second logs out, so its
        // request sees False again.
        Assert.Equal(["login(loggedIn=False)", "logout", "login(loggedIn=False)"], sdk.Calls);

        sdk.PendingLogin!(new FacebookLoginResult("denied", false));
        _host.Frame();
        Assert.Equal(["success", "failed"], _outcomes);
        Assert.Equal("", manager.Token);
    }

    [Fact]
    public void Facebook_result_reported_twice_runs_one_callback_and_none_after_the_window_is_gone()
    {
        var (manager, sdk) = Facebook();
        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        sdk.PendingLogin!(new FacebookLoginResult("", true));
        // Both answers arrive before a frame runs, so two callbacks could be waiting; a single
        // cancel must come out.
        sdk.PendingLogin!(new FacebookLoginResult("", true));
        _host.Frame();
        Assert.Equal(["cancel"], _outcomes);

        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        sdk.PendingLogin!(new FacebookLoginResult("", true));
        // Destroyed between the answer and the frame, so the waiting callback finds its owner gone
        // and _outcomes stays at the one cancel from before.
        SceneObject.Destroy(_owner.Owner);
        _host.Frame();
        Assert.Equal(["cancel"], _outcomes);
    }

    [Fact]
    public void Facebook_initialize_activates_the_app_before_the_callback_whether_or_not_the_sdk_was_ready()
    {
        var (manager, sdk) = Facebook();
        // The callback writes into the SDK's own call list, which puts ready and activate in one
        // sequence. With the SDK already initialized, both happen inside Initialize and need no
        // frame.
        manager.Initialize(() => sdk.Calls.Add("ready"), _owner);
        Assert.Equal(["activate", "ready"], sdk.Calls);

        sdk.IsInitialized = false;
        sdk.Calls.Clear();
        manager.Initialize(() => sdk.Calls.Add("ready"), _owner);
        // Activation waits for the SDK: until PendingInit is called, init is the sole entry.
        Assert.Equal(["init"], sdk.Calls);
        OnOtherThread(() => sdk.PendingInit!());
        _host.Frame();
        Assert.Equal(["init", "activate", "ready"], sdk.Calls);
    }

    // ---- Google ----

    private (GoogleSignInSDKManager Manager, ScriptedGoogleSdk Sdk) Google()
    {
        var sdk = new ScriptedGoogleSdk();
        var manager = GoogleSignInSDKManager.Instance;
        manager.Sdk = sdk;
        // Called after Sdk is assigned, so that the configuration built from the client id lands
        // in the fake.
        manager.Initialize("web-client");
        return (manager, sdk);
    }

    [Fact]
    public void Google_initialize_asks_for_an_id_token_for_the_web_client_and_leaves_the_rest_at_defaults()
    {
        var (_, sdk) = Google();
        // Record equality compares a collection member through that member's own Equals, which is
        // often by reference. An empty AdditionalScopes is swapped in for this comparison, and the
        // real contents are checked on their own next.
        Assert.Equal(new GoogleSignInConfiguration { WebClientId = "web-client", RequestIdToken = true }, sdk.Configuration! with { AdditionalScopes = [] });
        Assert.Empty(sdk.Configuration!.AdditionalScopes);
        Assert.False(sdk.Configuration.UseGameSignIn || sdk.Configuration.RequestAuthCode || sdk.Configuration.RequestEmail ||
                     sdk.Configuration.RequestProfile || sdk.Configuration.ForceTokenRefresh || sdk.Configuration.HidePopups);
        Assert.Null(sdk.Configuration.AccountName);
    }

    /// <summary>
    /// A fault counts as failed whether or not it carries a Google status code, while a cancelled
    /// task is a cancel.
    /// </summary>
    public static TheoryData<string, string> GoogleEnds => new()
    {
        { "no-operation", "failed" },
        { "network-error", "failed" },
        { "faulted-without-status", "failed" },
        { "cancelled", "cancel" },
        { "user", "success" },
    };

    [Theory]
    [MemberData(nameof(GoogleEnds))]
    public void Google_sign_in_ends_in_exactly_one_outcome_and_a_failure_keeps_the_last_id_token(string end, string expected)
    {
        var (manager, sdk) = Google();
        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        sdk.Operation!.SetResult(new GoogleSignInUser("first-user", "first-id-token", "first-code"));
        _host.Frame();
        // The first login is there to leave credentials that the second can keep or replace;
        // clearing both lists limits the checks below to the second.
        _outcomes.Clear();
        LogLines.Clear();

        sdk.ReturnNoOperation = end == "no-operation";
        manager.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        OnOtherThread(() =>
        {
            // The no-operation end has no case here, as SignIn returned null and there is no new
            // task to complete.
            switch (end)
            {
                case "network-error": sdk.Operation!.SetException(new GoogleSignInException(GoogleSignInStatusCode.NetworkError, "offline")); break;
                case "faulted-without-status": sdk.Operation!.SetException(new InvalidOperationException("boom")); break;
                case "cancelled": sdk.Operation!.SetCanceled(); break;
                case "user": sdk.Operation!.SetResult(new GoogleSignInUser("second-user", "second-id-token", "second-code")); break;
            }
        });
        _host.RunUntil(() => _outcomes.Count > 0, 60);
        // One more frame gives a second callback the chance to show up, which the equality below
        // would catch.
        _host.Frame();

        Assert.Equal([expected], _outcomes);
        // Unlike Facebook's, these credentials are not emptied when a login starts: a failed or
        // cancelled one leaves the first user's in place.
        Assert.Equal(expected == "success" ? ("second-user", "second-id-token", "second-code") : ("first-user", "first-id-token", "first-code"),
            (manager.UserId, manager.IdToken, manager.AuthCode));
        Assert.Equal(["signout", "signin", "signout", "signin"], sdk.Calls);
        if (end == "network-error")
            Assert.Contains(LogLines, l => l.Message.Contains("NetworkError", StringComparison.Ordinal));
        // Both test tokens contain id-token, so this search would find either of them in the log.
        Assert.DoesNotContain(LogLines, l => l.Message.Contains("id-token", StringComparison.Ordinal));
    }

    // ---- Apple ----

    [Fact]
    public void Apple_where_the_device_has_no_service_answers_at_once_with_empty_credentials()
    {
        AuthorizationAppleSDKManager.Service = new ScriptedAppleSignIn(available: true);
        var manager = AuthorizationAppleSDKManager.Instance;
        manager.RequestAuthorizationApple(Outcome("done"), _owner);
        // Answered on the test's own thread, so done runs at once; this test pumps no frame.
        AuthorizationAppleSDKManager.CallbackRequestAuthorization("apple-token", "apple-code");
        Assert.Equal(("apple-token", "apple-code"), (manager.Token, manager.AuthCode));

        var android = new ScriptedAppleSignIn(available: false);
        AuthorizationAppleSDKManager.Service = android;
        Assert.False(manager.CheckVersion());
        // An unavailable service is not asked: done runs inside the call, and the credentials of
        // the first login give way to empty ones.
        manager.RequestAuthorizationApple(Outcome("done"), _owner);
        Assert.Equal(["done", "done"], _outcomes);
        Assert.Equal(("", ""), (manager.Token, manager.AuthCode));
        Assert.Equal(0, android.Requests);
    }

    [Fact]
    public void Apple_state_is_class_wide_and_the_device_result_reaches_the_main_thread_once()
    {
        var service = new ScriptedAppleSignIn(available: true);
        AuthorizationAppleSDKManager.Service = service;
        Assert.True(AuthorizationAppleSDKManager.Instance.CheckVersion());
        AuthorizationAppleSDKManager.Instance.RequestAuthorizationApple(Outcome("done"), _owner);

        // Answered from another thread, the same callback has to wait for the next frame, unlike
        // the direct call in the test above.
        OnOtherThread(() => service.Pending!("apple-token", "apple-code"));
        Assert.Empty(_outcomes);
        _host.Frame();
        Assert.Equal(["done"], _outcomes);
        Assert.Equal([Environment.CurrentManagedThreadId], _outcomeThreads);

        // A later instance reads the same class-wide result; a stray second answer runs no callback.
        AuthorizationAppleSDKManager.ResetForTests();
        Assert.Equal(("apple-token", "apple-code"), (AuthorizationAppleSDKManager.Instance.Token, AuthorizationAppleSDKManager.Instance.AuthCode));
        // The first answer used up the callback, so this one finds none to run.
        AuthorizationAppleSDKManager.CallbackRequestAuthorization("other", "other");
        Assert.Equal(["done"], _outcomes);
    }

    [Fact]
    public void Adapters_without_a_device_sdk_fail_instead_of_hanging()
    {
        // No SDK is assigned in this test, so both logins must reach failed by themselves within
        // three frames.
        FacebookSDKManager.Instance.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        GoogleSignInSDKManager.Instance.Login(Outcome("success"), Outcome("failed"), Outcome("cancel"), _owner);
        _host.Frames(3);
        Assert.Equal(["failed", "failed"], _outcomes);
        Assert.False(AuthorizationAppleSDKManager.Instance.CheckVersion());
    }
}
