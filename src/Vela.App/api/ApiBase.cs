namespace com.ombel.tarvik;

/// <summary>
/// What every endpoint object has: the path and parameters of its last request, the caller's two
/// callbacks, and the hooks the envelope layer (<see cref="ApiImplement"/>) fills in.
/// </summary>
public class ApiBase
{
    protected string _connectApiName = "";
    protected IDictionary<string, object?> _hashtable = new Dictionary<string, object?>();
    protected Action? _apiCallBackSuccess;
    protected Action? _apiCallBackFailure;

    public Action? ApiCallBackSuccess { get => _apiCallBackSuccess; set => _apiCallBackSuccess = value; }

    public Action? ApiCallBackFailure { get => _apiCallBackFailure; set => _apiCallBackFailure = value; }

    /// <summary>Endpoint path of the last request.</summary>
    public string ConnectApiName => _connectApiName;

    /// <summary>Parameters of the last request.</summary>
    public IDictionary<string, object?> Hashtable => _hashtable;

    public virtual void ApiRequestGet(string apiName, IDictionary<string, object?>? table) { }

    public virtual void ApiRequestPost(string apiName, IDictionary<string, object?>? table) { }

    public virtual void ApiSuccessResponse(WebRequest webRequest) { }

    public virtual void ApiFailureResponse(WebRequest webRequest, WebConnectBase.ConnectErrorType requestErrorType) { }

    public virtual void NetworkFailureResponse(WebRequest webRequest, WebConnectBase.ConnectErrorType requestErrorType) { }

    public virtual void SuccessResponse(WebRequest webRequest) { }

    public virtual void FailureResponse(WebRequest webRequest) { }
}
