namespace Vela.DevServer.Control;

/// <summary>What an injected fault does to a request.</summary>
public enum FaultKind
{
    /// <summary>Wait <see cref="FaultPlan.DelayMs"/>, then answer normally.</summary>
    Delay,
    /// <summary>Answer with the envelope of <see cref="FaultPlan.Title"/> and HTTP <see cref="FaultPlan.Status"/>.</summary>
    Status,
    /// <summary>Answer with an HTML body (not JSON) and HTTP <see cref="FaultPlan.Status"/>.</summary>
    Html,
    /// <summary>Answer 200 with a JSON envelope cut off in the middle.</summary>
    TruncatedJson,
    /// <summary>Drop the connection without an answer.</summary>
    Reset,
    /// <summary>Never answer (until the client gives up or the server stops).</summary>
    NoAnswer,
    /// <summary>Answer 200 Success with an empty result object: every field the client reads takes its default.</summary>
    EmptyResult,
    /// <summary>
    /// Carry the request out, then hold its answer <see cref="FaultPlan.DelayMs"/> before sending it: the backend
    /// has done what was asked while the client still waits (a client that ends meanwhile never hears of it).
    /// </summary>
    LateAnswer,
}

/// <summary>
/// A fault for one path. <see cref="DelayMs"/> applies before any kind but <see cref="FaultKind.LateAnswer"/>; <see cref="Times"/> limits how many requests
/// it hits (null: until cleared).
/// </summary>
public sealed record FaultPlan(FaultKind Kind, int DelayMs = 0, int Status = 500, string Title = "InternalError", int? Times = null)
{
    public static FaultPlan Delay(int ms, int? times = null) => new(FaultKind.Delay, ms, Times: times);
    public static FaultPlan Answer(int status, string title, int? times = null) => new(FaultKind.Status, 0, status, title, times);
    public static FaultPlan HtmlBody(int status = 500, int? times = null) => new(FaultKind.Html, 0, status, "", times);
    public static FaultPlan Truncated(int? times = null) => new(FaultKind.TruncatedJson, 0, 200, "", times);
    public static FaultPlan ConnectionReset(int? times = null) => new(FaultKind.Reset, Times: times);
    public static FaultPlan Silence(int? times = null) => new(FaultKind.NoAnswer, Times: times);
    public static FaultPlan EmptySuccess(int? times = null) => new(FaultKind.EmptyResult, 0, 200, "Success", times);
    public static FaultPlan Late(int ms, int? times = null) => new(FaultKind.LateAnswer, ms, Times: times);
}
