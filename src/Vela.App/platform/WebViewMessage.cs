namespace Vela.App.Platform;

/// <summary>
/// A navigation to a registered scheme, as the page sent it. <see cref="Origin"/>, <see cref="IsTopFrame"/>
/// and <see cref="IsLocalPage"/> describe the document that sent it; the component takes them from the
/// browser, never from anything the page supplies.
/// </summary>
public sealed record WebViewMessage(
    string RawMessage,
    string Scheme,
    string Path,
    IReadOnlyDictionary<string, string> Args)
{
    /// <summary>Origin of the sending document, "https://host[:port]"; empty when unknown.</summary>
    public string Origin { get; init; } = "";

    /// <summary>Sent by the top-level document (not by a frame inside it).</summary>
    public bool IsTopFrame { get; init; }

    /// <summary>Sent by one of the app's own pages of its read-only data folder.</summary>
    public bool IsLocalPage { get; init; }

    /// <summary>
    /// The sending document, opaque and set by the component: a reply goes to this document only and is
    /// dropped once it is gone (the page navigated on). Empty when no document can be answered.
    /// </summary>
    public string Document { get; init; } = "";

    /// <summary>An argument's value, empty when the page did not send it.</summary>
    public string Arg(string key) => Args.TryGetValue(key, out var v) ? v : "";
}
