using System.Collections.Concurrent;
using Vela.DevServer.Data;

namespace Vela.DevServer.Pages;

/// <summary>What an SNS page started: registration (tutorial), login (tutorial) or link (settings).</summary>
public enum SnsFlowKind { Regist, Login, Link }

public sealed record SnsFlow(SnsFlowKind Kind, string Sns, string Lang, string LoginId, DateTimeOffset Expires);

/// <summary>Pending SNS sign-ins, keyed by the single-use state passed through the identity provider.</summary>
public sealed class SnsFlows
{
    private readonly ConcurrentDictionary<string, SnsFlow> _flows = new();

    public string Start(SnsFlowKind kind, string sns, string lang, string loginId)
    {
        foreach (var stale in _flows.Where(f => f.Value.Expires < DateTimeOffset.UtcNow).Select(f => f.Key).ToList()) _flows.TryRemove(stale, out _);
        var state = RandomIds.UrlSafe(18);
        _flows[state] = new SnsFlow(kind, sns, lang, loginId, DateTimeOffset.UtcNow.AddMinutes(15));
        return state;
    }

    public SnsFlow? Take(string state) =>
        _flows.TryRemove(state, out var flow) && flow.Expires >= DateTimeOffset.UtcNow ? flow : null;
}
