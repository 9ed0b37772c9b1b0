/*
 * Forwards backend requests to keeper objects that this single component holds on to, so an answer
 * stays readable after its callback has returned. A request method takes the endpoint's keeper,
 * stores the caller's callbacks on it and only then calls ApiExecute, which starts the call. A
 * keeper built on ApiKeeper later reads the answer into its ResultData and then runs a stored
 * callback or opens an error dialog. Callbacks and result belong to the keeper, not to the single
 * call, so overlapping requests to one endpoint share them and the later request's callbacks
 * replace the earlier ones.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The one entry point to the backend: one keeper per endpoint, created once, and one request method
/// per endpoint that hands the caller's callbacks to the keeper and starts the call. Callers read the
/// answer from the keeper properties once a callback ran.
/// </summary>
public sealed class ApiManager : SingletonComponent<ApiManager>
{
    /// <summary>
    /// These repeat the names the keepers own, so a name is changed in the keeper and follows here.
    /// As constants they are copied into the code that uses them at compile time, so a dependent
    /// assembly must be rebuilt after a change.
    /// </summary>
    public const string ApiUsersRegist = ApiUsersRegistKeeper.ApiName;
    public const string ApiUsersLoginApp = ApiUsersLoginAppKeeper.ApiName;
    public const string ApiUsersLoginEmail = ApiUsersLoginEmailKeeper.ApiName;
    public const string ApiUsersRegistGeneration = ApiUsersRegistGenerationKeeper.ApiName;
    public const string ApiUsersSnsSelf = ApiUsersSnsSelfKeeper.ApiName;
    public const string ApiUsersSnsReset = ApiUsersSnsResetKeeper.ApiName;
    public const string ApiUsersSnsLink = ApiUsersSnsLinkKeeper.ApiName;
    /// <summary>
    /// Three names, but one keeper class and one instance: the Facebook, Google and Apple
    /// registrations share one set of callbacks and one result, so starting a second one replaces
    /// the callbacks of the first.
    /// </summary>
    public const string ApiUsersSnsFacebookRegist = ApiUsersSnsRegistKeeper.ApiNameFacebook;
    public const string ApiUsersSnsGoogleRegist = ApiUsersSnsRegistKeeper.ApiNameGoogle;
    public const string ApiUsersSnsAppleRegist = ApiUsersSnsRegistKeeper.ApiNameApple;
    public const string ApiUsersEmail = ApiUsersEmailKeeper.ApiName;
    public const string ApiUsersEmailPassword = ApiUsersEmailPasswordKeeper.ApiName;
    public const string ApiUsersEmailSendTmpRegist = ApiUsersEmailSendTmpRegistKeeper.ApiName;
    public const string ApiUsersEmailCancel = ApiUsersEmailCancelKeeper.ApiName;
    public const string ApiUsersStateFirst = ApiUsersStateFirstKeeper.ApiName;
    public const string ApiUsersStateConsentModule = ApiUsersStateConsentModuleKeeper.ApiName;
    public const string ApiUsersContents = ApiUsersContentsKeeper.ApiName;
    public const string ApiUsersBan = ApiUsersBanKeeper.ApiName;
    public const string ApiAppVersion = ApiAppVersionKeeper.ApiName;
    public const string ApiAppNonce = ApiAppNonceKeeper.ApiName;
    public const string ApiUsersGlobalConsentNeedViewing = ApiUsersGlobalConsentNeedViewingKeeper.ApiName;
    public const string ApiUsersGlobalConsentPost = ApiUsersGlobalConsentPostKeeper.ApiName;
    public const string ApiUsersGlobalConsentUpdate = ApiUsersGlobalConsentUpdateKeeper.ApiName;

    /// <summary>
    /// Not readonly, because the properties below can put another keeper in place; the request
    /// methods read the field afresh at the start of each call.
    /// </summary>
    private ApiUsersRegistKeeper _usersRegistKeeper;
    private ApiUsersLoginAppKeeper _usersLoginAppKeeper;
    private ApiUsersLoginEmailKeeper _usersLoginEmailKeeper;
    private ApiUsersRegistGenerationKeeper _usersRegistGenerationKeeper;
    private ApiUsersSnsSelfKeeper _usersSnsSelfKeeper;
    private ApiUsersSnsResetKeeper _usersSnsResetKeeper;
    private ApiUsersSnsLinkKeeper _usersSnsLinkKeeper;
    private ApiUsersSnsRegistKeeper _usersSnsRegistKeeper;
    private ApiUsersEmailKeeper _usersEmailKeeper;
    private ApiUsersEmailPasswordKeeper _usersEmailPasswordKeeper;
    private ApiUsersEmailSendTmpRegistKeeper _usersEmailSendTmpRegistKeeper;
    private ApiUsersEmailCancelKeeper _usersEmailCancelKeeper;
    private ApiUsersStateFirstKeeper _usersStateFirstKeeper;
    private ApiUsersStateConsentModuleKeeper _usersStateConsentModuleKeeper;
    private ApiUsersContentsKeeper _usersContentsKeeper;
    private ApiUsersBanKeeper _usersBanKeeper;
    private ApiAppVersionKeeper _appVersionKeeper;
    private ApiAppNonceKeeper _appNonceKeeper;
    private ApiUsersGlobalConsentNeedViewingKeeper _usersGlobalConsentNeedViewingKeeper;
    private ApiUsersGlobalConsentPostKeeper _usersGlobalConsentPostKeeper;
    private ApiUsersGlobalConsentUpdateKeeper _usersGlobalConsentUpdateKeeper;

    /// <summary>
    /// Fills the keeper fields before a request method can run. Those methods use the fields
    /// without a null check, so a new endpoint needs its line here as well, or its first request
    /// ends in a NullReferenceException.
    /// </summary>
    public ApiManager()
    {
        _usersRegistKeeper = new ApiUsersRegistKeeper();
        _usersLoginAppKeeper = new ApiUsersLoginAppKeeper();
        _usersLoginEmailKeeper = new ApiUsersLoginEmailKeeper();
        _usersRegistGenerationKeeper = new ApiUsersRegistGenerationKeeper();
        _usersSnsSelfKeeper = new ApiUsersSnsSelfKeeper();
        _usersSnsResetKeeper = new ApiUsersSnsResetKeeper();
        _usersSnsLinkKeeper = new ApiUsersSnsLinkKeeper();
        _usersSnsRegistKeeper = new ApiUsersSnsRegistKeeper();
        _usersEmailKeeper = new ApiUsersEmailKeeper();
        _usersEmailPasswordKeeper = new ApiUsersEmailPasswordKeeper();
        _usersEmailSendTmpRegistKeeper = new ApiUsersEmailSendTmpRegistKeeper();
        _usersEmailCancelKeeper = new ApiUsersEmailCancelKeeper();
        _usersStateFirstKeeper = new ApiUsersStateFirstKeeper();
        _usersStateConsentModuleKeeper = new ApiUsersStateConsentModuleKeeper();
        _usersContentsKeeper = new ApiUsersContentsKeeper();
        _usersBanKeeper = new ApiUsersBanKeeper();
        _appVersionKeeper = new ApiAppVersionKeeper();
        _appNonceKeeper = new ApiAppNonceKeeper();
        _usersGlobalConsentNeedViewingKeeper = new ApiUsersGlobalConsentNeedViewingKeeper();
        _usersGlobalConsentPostKeeper = new ApiUsersGlobalConsentPostKeeper();
        _usersGlobalConsentUpdateKeeper = new ApiUsersGlobalConsentUpdateKeeper();
    }

    /// <summary>
    /// Callers read an answer through these getters, normally inside the callback, before another
    /// request to the same endpoint can replace it. Setting a property affects later requests only:
    /// a call already started stays with the old keeper, so its callbacks and result remain on that
    /// object and can't be seen through the property.
    /// </summary>
    public ApiUsersRegistKeeper UsersRegistKeeper { get => _usersRegistKeeper; set => _usersRegistKeeper = value; }
    public ApiUsersLoginAppKeeper UsersLoginAppKeeper { get => _usersLoginAppKeeper; set => _usersLoginAppKeeper = value; }
    public ApiUsersLoginEmailKeeper UsersLoginEmailKeeper { get => _usersLoginEmailKeeper; set => _usersLoginEmailKeeper = value; }
    public ApiUsersRegistGenerationKeeper UsersRegistGenerationKeeper { get => _usersRegistGenerationKeeper; set => _usersRegistGenerationKeeper = value; }
    public ApiUsersSnsSelfKeeper UsersSnsSelfKeeper { get => _usersSnsSelfKeeper; set => _usersSnsSelfKeeper = value; }
    public ApiUsersSnsResetKeeper UsersSnsResetKeeper { get => _usersSnsResetKeeper; set => _usersSnsResetKeeper = value; }
    public ApiUsersSnsLinkKeeper UsersSnsLinkKeeper { get => _usersSnsLinkKeeper; set => _usersSnsLinkKeeper = value; }
    public ApiUsersSnsRegistKeeper UsersSnsRegistKeeper { get => _usersSnsRegistKeeper; set => _usersSnsRegistKeeper = value; }
    public ApiUsersEmailKeeper UsersEmailKeeper { get => _usersEmailKeeper; set => _usersEmailKeeper = value; }
    public ApiUsersEmailPasswordKeeper UsersEmailPasswordKeeper { get => _usersEmailPasswordKeeper; set => _usersEmailPasswordKeeper = value; }
    public ApiUsersEmailSendTmpRegistKeeper UsersEmailSendTmpRegistKeeper { get => _usersEmailSendTmpRegistKeeper; set => _usersEmailSendTmpRegistKeeper = value; }
    public ApiUsersEmailCancelKeeper UsersEmailCancelKeeper { get => _usersEmailCancelKeeper; set => _usersEmailCancelKeeper = value; }
    public ApiUsersStateFirstKeeper UsersStateFirstKeeper { get => _usersStateFirstKeeper; set => _usersStateFirstKeeper = value; }
    public ApiUsersStateConsentModuleKeeper UsersStateConsentModuleKeeper { get => _usersStateConsentModuleKeeper; set => _usersStateConsentModuleKeeper = value; }
    public ApiUsersContentsKeeper UsersContentsKeeper { get => _usersContentsKeeper; set => _usersContentsKeeper = value; }
    public ApiUsersBanKeeper UsersBanKeeper { get => _usersBanKeeper; set => _usersBanKeeper = value; }
    public ApiAppVersionKeeper AppVersionKeeper { get => _appVersionKeeper; set => _appVersionKeeper = value; }
    public ApiAppNonceKeeper AppNonceKeeper { get => _appNonceKeeper; set => _appNonceKeeper = value; }
    public ApiUsersGlobalConsentNeedViewingKeeper UsersGlobalConsentNeedViewingKeeper { get => _usersGlobalConsentNeedViewingKeeper; set => _usersGlobalConsentNeedViewingKeeper = value; }
    public ApiUsersGlobalConsentPostKeeper UsersGlobalConsentPostKeeper { get => _usersGlobalConsentPostKeeper; set => _usersGlobalConsentPostKeeper = value; }
    public ApiUsersGlobalConsentUpdateKeeper UsersGlobalConsentUpdateKeeper { get => _usersGlobalConsentUpdateKeeper; set => _usersGlobalConsentUpdateKeeper = value; }

    /// <summary>
    /// Both texts go on unchanged and in this order. They have the same type, so a swapped nonce
    /// and signature would still compile.
    /// </summary>
    public void ApiRequestUsersRegist(string nonce, string signature, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersRegistKeeper;
        // The callbacks go in before ApiExecute, so that even a call that ends at once finds this
        // caller's callbacks and not those of the request before. The other request methods keep
        // the same order.
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(nonce, signature);
    }

    /// <summary>
    /// The login id is handed on as given, with no check for an empty text here. Either callback
    /// may be null.
    /// </summary>
    public void ApiRequestUsersLoginApp(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersLoginAppKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(loginId);
    }

    /// <summary>
    /// Besides the usual pair, the keeper gets two callbacks for mail address errors.
    /// </summary>
    public void ApiRequestUsersLoginEmail(string address, string password, Action? callBackSuccess, Action? callBackFailure,
        Action? callBackInvalidEmail, Action? callBackIllegalEmail)
    {
        var keeper = _usersLoginEmailKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        // Set on each call, even to null, because the keeper outlives the call: a handler left
        // from an earlier login would otherwise still be there for this one.
        keeper.CallBackFailureResponse_InvalidEmail = callBackInvalidEmail;
        keeper.CallBackFailureResponse_IllegalEmail = callBackIllegalEmail;
        keeper.ApiExecute(address, password);
    }

    /// <summary>
    /// The age mode travels as a plain int and its range isn't checked here, so the caller must
    /// pass a value that the endpoint knows.
    /// </summary>
    public void ApiRequestUsersRegistGeneration(string loginId, int ageMode, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersRegistGenerationKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(loginId, ageMode);
    }

    /// <summary>
    /// Takes no id from the caller; the two callbacks are the only thing this request sets on the
    /// keeper.
    /// </summary>
    public void ApiRequestUsersSnsSelf(Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersSnsSelfKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute();
    }

    /// <summary>
    /// The banned-user callback is stored separately from the general failure callback, and is
    /// overwritten on each call, so null clears the one from an earlier reset.
    /// </summary>
    public void ApiRequestUsersSnsReset(Action? callBackSuccess, Action? callBackFailure, Action? callBackBannedUser)
    {
        var keeper = _usersSnsResetKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.CallBackFailureResponseBannedUser = callBackBannedUser;
        keeper.ApiExecute();
    }

    /// <summary>
    /// The two special callbacks must be in place before the token is sent. Each is replaced on
    /// every call, so a caller that passes null doesn't inherit the handler of an earlier link
    /// attempt.
    /// </summary>
    public void ApiRequestUsersSnsLink(string token, Action? callBackSuccess, Action? callBackFailure,
        Action? callBackBannedUser, Action? callBackNotRegistComplete)
    {
        var keeper = _usersSnsLinkKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.CallBackFailureResponseBannedUser = callBackBannedUser;
        keeper.CallBackFailureResponseNotRegistComplete = callBackNotRegistComplete;
        keeper.ApiExecute(token);
    }

    /// <summary>
    /// One method serves every account type, with the type, authentication kind and view kind
    /// passed through to the keeper. The six callbacks are all of type Action, so their order in
    /// the argument list is the only thing that tells them apart; named arguments at the call help
    /// to avoid a mix-up.
    /// </summary>
    public void ApiRequestUsersSnsRegist(string token, string authCode, AccountLinkTypeEnum accountType,
        ApiUsersSnsRegistKeeper.AuthTypeEnum authType, ApiUsersSnsRegistKeeper.ViewTypeEnum viewType,
        Action? callBackSuccess, Action? callBackFailure, Action? callBackWithdrawal, Action? callBackBan,
        Action? callBackExisted, Action? callBackAgeOut)
    {
        var keeper = _usersSnsRegistKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        // All four special outcomes are rewritten for each registration, whichever account type it
        // is for, since they share this keeper. A new outcome needs its own assignment here,
        // before ApiExecute.
        keeper.CallBackFailedWithdrawalResponse = callBackWithdrawal;
        keeper.CallBackFailedBanResponse = callBackBan;
        keeper.CallBackExistedResponse = callBackExisted;
        keeper.CallBackFailedAgeOutResponse = callBackAgeOut;
        keeper.ApiExecute(token, authCode, accountType, authType, viewType);
    }

    /// <summary>
    /// Success only means that the answer was read; whether the address belongs to a member is in
    /// UsersEmailKeeper.mIsExist. An address refused as IllegalEmail gets a dialog that just
    /// closes, and callBackFailure isn't run for it.
    /// </summary>
    public void ApiRequestUsersEmail(string address, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersEmailKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(address);
    }

    /// <summary>
    /// A wrong password can arrive as a success: callBackSuccess runs once the answer is read, so
    /// the caller must look at UsersEmailPasswordKeeper.mIsMatch before using mToken.
    /// </summary>
    public void ApiRequestUsersEmailPassword(string address, string password, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersEmailPasswordKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(address, password);
    }

    /// <summary>
    /// The five special callbacks cover two routes: illegal address and illegal password are flags
    /// in a successful answer, the other three are titles of an error answer. The keeper's own
    /// handling doesn't run callBackFailure on either route; where no special callback fits, it
    /// opens the common error dialog.
    /// </summary>
    public void ApiRequestUsersEmailSendTmpRegist(string address, string password, string nonce, string lang, string? key,
        EmailSendTempRegist tempRegist, Action? callBackSuccess, Action? callBackFailure, Action? callBackIllegalEmail,
        Action? callBackLinkedEmail, Action? callBackIllegalPassword, Action? callBackInvalidSession, Action? callBackInvalidNonce)
    {
        var keeper = _usersEmailSendTmpRegistKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        // Replaced as a group on each call, null included. A null here isn't silent: when that
        // case occurs, the keeper opens the common error dialog in its place.
        keeper.CallBackFailureResponseIllegalEmail = callBackIllegalEmail;
        keeper.CallBackFailureResponseLinkedEmail = callBackLinkedEmail;
        keeper.CallBackFailureResponseIllegalPassword = callBackIllegalPassword;
        keeper.CallBackFailureResponse_InvalidSession = callBackInvalidSession;
        keeper.CallBackFailureResponse_InvalidNonce = callBackInvalidNonce;
        keeper.ApiExecute(address, password, nonce, lang, key, tempRegist);
    }

    /// <summary>
    /// By the time callBackSuccess runs, the stored login id has been replaced by the one in the
    /// answer, so the callback must not go on with an id it read earlier.
    /// </summary>
    public void ApiRequestUsersEmailCancel(Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersEmailCancelKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute();
    }

    /// <summary>
    /// Shares no state with the consent module request below: each has its own keeper, so the two
    /// can run side by side without replacing each other's callbacks.
    /// </summary>
    public void ApiRequestUsersStateFirst(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersStateFirstKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(loginId);
    }

    /// <summary>
    /// The name has "User" where its neighbours have "Users"; the keeper, property and constant are
    /// spelled with "Users", which matters when searching for its uses.
    /// </summary>
    public void ApiRequestUserStateConsentModule(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersStateConsentModuleKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(loginId);
    }

    /// <summary>
    /// The nickname is read from UsersContentsKeeper.mNickName in callBackSuccess. The keeper's
    /// FailureResponse opens the common error dialog and doesn't run callBackFailure.
    /// </summary>
    public void ApiRequestUsersContents(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersContentsKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(loginId);
    }

    /// <summary>
    /// The login id is what the endpoint receives as user_id. A banned member is a successful
    /// answer, so callBackSuccess has to check UsersBanKeeper.mIsBanned; callBackFailure is for a
    /// failed call and replaces the error dialog.
    /// </summary>
    public void ApiRequestUsersBan(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersBanKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(userId: loginId);
    }

    /// <summary>
    /// Needs no login id, so it can be asked before a member is known.
    /// </summary>
    public void ApiRequestAppVersion(Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _appVersionKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute();
    }

    /// <summary>
    /// The nonce isn't carried from one keeper to another here: the caller takes it from
    /// AppNonceKeeper and passes it to the request that needs it.
    /// </summary>
    public void ApiRequestAppNonce(Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _appNonceKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute();
    }

    /// <summary>
    /// Like the other global consent requests, this has a keeper of its own, so its result isn't
    /// touched when the consent is posted or updated.
    /// </summary>
    public void ApiRequestUsersGlobalConsentNeedViewing(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersGlobalConsentNeedViewingKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(userId: loginId);
    }

    /// <summary>
    /// Only the id is passed on; what the need-viewing request answered plays no part here, so the
    /// caller decides whether to post at all.
    /// </summary>
    public void ApiRequestUsersGlobalConsentPost(string loginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersGlobalConsentPostKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        keeper.ApiExecute(userId: loginId);
    }

    /// <summary>
    /// The current id comes first and the former one second. With loginId "B" and oldLoginId "A",
    /// the keeper receives newUserId "B" and oldUserId "A".
    /// </summary>
    public void ApiRequestUsersGlobalConsentUpdate(string loginId, string oldLoginId, Action? callBackSuccess, Action? callBackFailure)
    {
        var keeper = _usersGlobalConsentUpdateKeeper;
        SetCallbacks(keeper, callBackSuccess, callBackFailure);
        // The named arguments fix which id is which; both are strings, so a swap by position would
        // go unnoticed by the compiler.
        keeper.ApiExecute(newUserId: loginId, oldUserId: oldLoginId);
    }

    /// <summary>
    /// Takes the base type because the keepers have different result types and so share no single
    /// ApiKeeper type. Both callbacks are assigned without a condition: null clears the one left by
    /// the request before. Callbacks that only some endpoints have are set by the request methods
    /// themselves.
    /// </summary>
    private static void SetCallbacks(com.ombel.tarvik.ApiBase keeper, Action? callBackSuccess, Action? callBackFailure)
    {
        keeper.ApiCallBackSuccess = callBackSuccess;
        keeper.ApiCallBackFailure = callBackFailure;
    }
}
