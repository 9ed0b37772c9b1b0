using System.Text.Json.Nodes;

namespace Vela.DevServer.Api;

/// <summary>A refusal: answered with its title and a status of 400 or above, never as a success.</summary>
public sealed class ApiRefusal : Exception
{
    public ApiRefusal(string title, int status = 400, JsonNode? result = null, string? reason = null)
        : base(reason ?? title)
    {
        if (status < 400) throw new ArgumentOutOfRangeException(nameof(status), "a refusal needs a status of 400 or above");
        Title = title;
        Status = status;
        Result = result;
    }

    public string Title { get; }
    public int Status { get; }
    public JsonNode? Result { get; }
}
