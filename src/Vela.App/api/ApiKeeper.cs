using System.Text.Json;
using com.ombel.tarvik;
using Vela.Engine;

namespace Vela.App;

/// <summary>What a keeper exposes as <c>ResultData</c>: the endpoint's result object.</summary>
public sealed class ApiResultData<TInfo> where TInfo : new()
{
    public TInfo result { get; set; } = new();
}

/// <summary>
/// The common part of an endpoint keeper: its result read from the answer, and the failure styles
/// (A, B, C, C0, D) a keeper picks from for an error answer that the common handling left over.
/// </summary>
public abstract class ApiKeeper<TInfo> : ApiImplement where TInfo : new()
{
    public const string IllegalEmailTitle = "IllegalEmail";

    protected ApiResultData<TInfo> _resultData = new();

    public ApiResultData<TInfo> ResultData { get => _resultData; set => _resultData = value; }

    /// <summary>Maps the answer's <c>result</c> (of whatever JSON kind it is) to this endpoint's fields.</summary>
    protected abstract TInfo ReadInfo(JsonElement result);

    /// <summary>Reads the last answer's <c>result</c> into <see cref="ResultData"/>.</summary>
    protected void ReadResult() => _resultData = new ApiResultData<TInfo> { result = ReadInfo(ResponseResult) };

    /// <summary>A fresh, empty result while a call is in flight.</summary>
    protected void ResetResult() => _resultData = new ApiResultData<TInfo>();

    /// <summary>Runs the callback if there is one; otherwise the common error dialog, whose button restarts.</summary>
    public void ErrorProcess(Action? callback)
    {
        if (callback != null) callback();
        else OpenErrorWindow(Text("CommonServerError"), Text("ButtonRetry"), null, "");
    }

    /// <summary>A: the common error dialog; its button runs the caller's failure callback, else restarts.</summary>
    protected void FailureStyleA()
    {
        BeginFailure();
        OpenErrorWindow(Text("CommonServerError"), Text("ButtonRetry"), _apiCallBackFailure, "");
    }

    /// <summary>B: the callback the title picked, else the common error dialog; the caller's failure callback is not used.</summary>
    protected void FailureStyleB(Action? byTitle)
    {
        BeginFailure();
        ErrorProcess(byTitle);
    }

    /// <summary>C: the caller's failure callback without a dialog, else the common error dialog.</summary>
    protected void FailureStyleC()
    {
        BeginFailure();
        ErrorProcess(_apiCallBackFailure);
    }

    /// <summary>C0: the caller's failure callback if there is one, else nothing more.</summary>
    protected void FailureStyleC0()
    {
        BeginFailure();
        _apiCallBackFailure?.Invoke();
    }

    /// <summary>D: an unusable mail address gets its own dialog that only closes; anything else is style A.</summary>
    protected void FailureStyleD()
    {
        if (_apiResponseData.title != IllegalEmailTitle)
        {
            FailureStyleA();
            return;
        }
        BeginFailure();
        var alert = AlertManager.Instance;
        if (alert == null) Log.Error("api: no dialog manager for the mail address error");
        else alert.OnceDialog("", Text("IllegalEmailAdressError"), Text("ButtonOK"), null);
    }

    private void BeginFailure()
    {
        SceneNavigator.Instance?.LoadIconHide();
        ReadResult();
    }
}
