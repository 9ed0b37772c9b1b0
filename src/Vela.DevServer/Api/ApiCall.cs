using System.Globalization;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Data;

namespace Vela.DevServer.Api;

/// <summary>One API request: its parameters (query for GET, form for POST) and the checks every endpoint shares.</summary>
public sealed class ApiCall
{
    private readonly Dictionary<string, string> _params;
    private readonly DevBackend _backend;

    public ApiCall(HttpContext http, DevBackend backend, string path, Dictionary<string, string> parameters)
    {
        Http = http;
        _backend = backend;
        Path = path;
        _params = parameters;
    }

    public HttpContext Http { get; }
    public string Path { get; }
    public IReadOnlyCollection<string> ParameterNames => _params.Keys;

    public string? Optional(string name) => _params.TryGetValue(name, out var v) ? v : null;

    /// <summary>A parameter that must be present and not empty; BadRequest otherwise.</summary>
    public string Required(string name, int maxLength = 512)
    {
        var value = Optional(name);
        if (string.IsNullOrEmpty(value)) throw new ApiRefusal(Titles.BadRequest, 400, reason: $"missing {name}");
        if (value.Length > maxLength) throw new ApiRefusal(Titles.BadRequest, 400, reason: $"{name} too long");
        return value;
    }

    /// <summary>A decimal integer parameter within its allowed values; BadRequest otherwise.</summary>
    public int RequiredInt(string name, params int[] allowed)
    {
        var text = Required(name, 16);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            || (allowed.Length > 0 && !allowed.Contains(value)))
            throw new ApiRefusal(Titles.BadRequest, 400, reason: $"bad {name}");
        return value;
    }

    /// <summary>One of the given words; BadRequest otherwise.</summary>
    public string RequiredWord(string name, params string[] allowed)
    {
        var value = Required(name, 32);
        if (!allowed.Contains(value, StringComparer.Ordinal)) throw new ApiRefusal(Titles.BadRequest, 400, reason: $"bad {name}");
        return value;
    }

    /// <summary>The member named by a member-id parameter; <paramref name="unknownTitle"/> when there is none.</summary>
    public Member RequireMember(string name, string unknownTitle)
    {
        var id = Required(name, 64);
        var member = _backend.Members.ByLoginId(id);
        if (member is null || member.Withdrawn) throw new ApiRefusal(unknownTitle, unknownTitle == Titles.UnknownUser ? 401 : 400);
        return member;
    }

    /// <summary>The member of the session that users/login/app set; InvalidSession when there is no live one.</summary>
    public Member RequireSessionMember()
    {
        var session = _backend.Sessions.Find(Http.Request.Cookies[SessionStore.CookieName]);
        var member = session is null ? null : _backend.Members.ById(session.MemberId);
        if (member is null || member.Withdrawn) throw new ApiRefusal(Titles.InvalidSession, 401);
        return member;
    }
}
