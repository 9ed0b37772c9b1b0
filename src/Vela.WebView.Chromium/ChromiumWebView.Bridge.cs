/*
 * Carries messages from pages to the app and scripts from the app to pages. Events of the main
 * session come through HandleBridgeEvent, those of a frame with its own session through the
 * handler AttachFrameAsync installs. Both lead to OnBridgeUrl, which checks size, syntax and
 * scheme, works out who sent the message and raises MessageReceived. The context maps, filled as
 * script worlds come and go, tie a binding call to its document. That document's id travels in the
 * message, and Reply uses it to answer only there. A scheme has to be added with AddUrlScheme
 * before its messages pass.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The bridge's interception: app-scheme messages caught in every frame (binding calls, sandboxed frames'
/// navigations, window requests), judged by the script world they came from, and scripts and replies sent
/// back to a page.
/// </summary>
public sealed partial class ChromiumWebView
{
    // UniqueId names one document's script world for good: unlike the numeric id it is never reused.
    private sealed record ContextInfo(string FrameId, string Origin, bool IsDefault, string UniqueId);

    /// <summary>
    /// Locked on itself, not on _lock. Case is ignored, so "App" and "app" are one scheme.
    /// </summary>
    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);

    // Written by protocol threads: guarded by _lock.
    private readonly Dictionary<int, ContextInfo> _contexts = [];

    /// <summary>
    /// Runs the script in whichever document the page shows when the command is reached. Its value
    /// is discarded; failures only reach the log.
    /// </summary>
    public void EvaluateJs(string script)
    {
        if (_disposed) return;
        Enqueue(s =>
        {
            _ = s.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = script }).ContinueWith(t =>
            {
                // A script that throws still completes the call: the error is then in
                // exceptionDetails, while a faulted task means the command itself failed.
                if (t.IsFaulted) Log.Warning($"web view {Name}: a script could not run: {t.Exception?.InnerException?.Message}");
                else if (t.Result is { } r && r.TryGetProperty("exceptionDetails", out var ex) && _factory.LogLevel >= WebViewLogLevel.Warning)
                    Log.Warning($"web view {Name}: a script threw: {ExceptionText(ex)}");
            }, TaskScheduler.Default);
            // Returning without waiting for the answer keeps a long-running script from holding up
            // the commands queued behind it.
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Answers the document that sent the message, not whatever the view shows now. A message whose
    /// script world was unknown has an empty Document and cannot be answered.
    /// </summary>
    public void Reply(WebViewMessage to, string script)
    {
        if (_disposed) return;
        var name = $"{to.Scheme}:{Printable(to.Path)}";
        var document = to.Document;
        Enqueue(s =>
        {
            bool live;
            // The session must still be the one in use and the document's world still listed.
            // Worlds seen by AttachFrameAsync are kept in its own map, so a reply to such a frame
            // ends here as well.
            lock (_lock) live = document.Length > 0 && ReferenceEquals(s, _session) && _contexts.Values.Any(c => c.UniqueId == document);
            if (!live)
            {
                Log.Info($"web view {Name}: a reply to {name} was dropped: its page is gone");
                return Task.CompletedTask;
            }
            // The browser finds the document by its unique id or refuses: a page that went away in the meantime
            // never receives a reply meant for the one before it.
            _ = s.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = script, ["uniqueContextId"] = document }).ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Info($"web view {Name}: a reply to {name} was dropped: its page is gone");
                else if (t.Result is { } r && r.TryGetProperty("exceptionDetails", out var ex) && _factory.LogLevel >= WebViewLogLevel.Warning)
                    Log.Warning($"web view {Name}: a reply to {name} threw: {ExceptionText(ex)}");
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Takes effect for messages judged from now on; earlier ones of this scheme were dropped, not
    /// kept. Adding a scheme twice changes nothing.
    /// </summary>
    public void AddUrlScheme(string scheme)
    {
        lock (_schemes) _schemes.Add(scheme);
    }

    /// <summary>
    /// A page asked for a new window. The event does not say which frame asked, so an app-scheme address
    /// counts as a frame's message; web addresses are left to the new window's own target (<see cref="ChromiumNewWindows"/>).
    /// </summary>
    private void OnWindowOpen(string url)
    {
        if (!BridgeScript.IsWebScheme(url)) OnBridgeUrl(url, null, fromTopSession: false);
    }

    /// <summary>
    /// Returns false for an event that is not the bridge's. That includes a call of some other
    /// binding, which fails the when clause and falls to default.
    /// </summary>
    private bool HandleBridgeEvent(ICDPSession s, string method, JsonElement data)
    {
        switch (method)
        {
            case "Runtime.executionContextCreated":
            {
                var c = data.GetProperty("context");
                var aux = c.TryGetProperty("auxData", out var a) ? a : default;
                // Missing fields become "" or false, so a world without auxData is never taken for
                // the page's own top-level world.
                var info = new ContextInfo(
                    aux.ValueKind == JsonValueKind.Object && aux.TryGetProperty("frameId", out var f) ? f.GetString() ?? "" : "",
                    c.TryGetProperty("origin", out var o) ? o.GetString() ?? "" : "",
                    aux.ValueKind == JsonValueKind.Object && aux.TryGetProperty("isDefault", out var d) && d.GetBoolean(),
                    c.TryGetProperty("uniqueId", out var uid) ? uid.GetString() ?? "" : "");
                // Numeric ids can come round again, so a new world replaces whatever was stored
                // under its id.
                lock (_lock) _contexts[c.GetProperty("id").GetInt32()] = info;
                break;
            }
            case "Runtime.executionContextDestroyed":
                if (data.TryGetProperty("executionContextId", out var destroyed))
                    lock (_lock) _contexts.Remove(destroyed.GetInt32());
                break;
            case "Runtime.executionContextsCleared":
                lock (_lock) _contexts.Clear();
                break;
            case "Runtime.bindingCalled" when data.GetProperty("name").GetString() == BridgeScript.BindingName:
            {
                ContextInfo? context;
                // The world may already be gone. The message is still delivered then, but with no
                // origin, no document and not as the top frame's.
                lock (_lock) _contexts.TryGetValue(data.GetProperty("executionContextId").GetInt32(), out context);
                OnBridgeUrl(data.GetProperty("payload").GetString() ?? "", context, fromTopSession: true);
                break;
            }
            case "Page.windowOpen":
                OnWindowOpen(data.GetProperty("url").GetString() ?? "");
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>
    /// Prepares a separately attached target while it is held at its start, then lets it run. Each
    /// call keeps its own context map, because numeric context ids are only unique within one
    /// session.
    /// </summary>
    private async Task AttachFrameAsync(ICDPSession child)
    {
        // A frame of another site runs in its own process; it gets the same interception, and its
        // messages are never the top-level document's.
        var contexts = new Dictionary<int, ContextInfo>();
        // Subscribed before Runtime.enable, which announces the worlds that already exist; a later
        // handler would miss them.
        child.MessageReceived += (_, e) =>
        {
            try
            {
                switch (e.MessageID)
                {
                    case "Runtime.executionContextCreated":
                        var c = e.MessageData.GetProperty("context");
                        // The empty frame id and the false default flag are deliberate: nothing
                        // from this session can pass the top-frame test in OnBridgeUrl.
                        lock (contexts) contexts[c.GetProperty("id").GetInt32()] = new ContextInfo("", c.TryGetProperty("origin", out var o) ? o.GetString() ?? "" : "", false,
                            c.TryGetProperty("uniqueId", out var uid) ? uid.GetString() ?? "" : "");
                        break;
                    case "Runtime.bindingCalled" when e.MessageData.GetProperty("name").GetString() == BridgeScript.BindingName:
                        ContextInfo? info;
                        lock (contexts) contexts.TryGetValue(e.MessageData.GetProperty("executionContextId").GetInt32(), out info);
                        OnBridgeUrl(e.MessageData.GetProperty("payload").GetString() ?? "", info, fromTopSession: false);
                        break;
                    case "Page.windowOpen":
                        var url = e.MessageData.GetProperty("url").GetString() ?? "";
                        if (!BridgeScript.IsWebScheme(url)) OnBridgeUrl(url, null, fromTopSession: false);
                        break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException)
            {
                Log.Warning($"web view {Name}: unreadable frame event: {ex.Message}");
            }
        };
        // Frames nested in this one attach to its session and get the same treatment, to any
        // depth.
        child.SessionAttached += (_, e) => _ = AttachFrameAsync(e.Session);
        try
        {
            // Binding and page script must be in place before the target resumes, or its first
            // document could run without them. The first step that fails skips the rest.
            await child.SendAsync("Runtime.enable").ConfigureAwait(false);
            await child.SendAsync("Page.enable").ConfigureAwait(false);
            await child.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BridgeScript.BindingName }).ConfigureAwait(false);
            await child.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = BridgeScript.Source(_factory.MaxMessageBytes) }).ConfigureAwait(false);
            await child.SendAsync("Target.setAutoAttach", new JsonObject { ["autoAttach"] = true, ["waitForDebuggerOnStart"] = true, ["flatten"] = true }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Workers have no page domain; they only need to be let run.
            Log.Info($"web view {Name}: attached target without pages: {e.Message}");
        }
        finally
        {
            // In the finally block because a target left waiting would never run, whether or not
            // it could be prepared.
            try { await child.SendAsync("Runtime.runIfWaitingForDebugger").ConfigureAwait(false); }
            catch (Exception e) { Log.Info($"web view {Name}: attached target gone: {e.Message}"); }
        }
    }

    /// <summary>
    /// The one gate for page messages. A null context means the sender is unknown: the message goes
    /// out with empty origin and document, and never as top frame or local page.
    /// </summary>
    private void OnBridgeUrl(string url, ContextInfo? context, bool fromTopSession)
    {
        // The page side refuses big messages already; one that got past it is not even parsed.
        var max = _factory.MaxMessageBytes;
        // The limit counts UTF-8 bytes, not characters: with a limit of 65536, 40000 letters "é"
        // make 80000 bytes and are dropped. A message of exactly the limit passes.
        var bytes = System.Text.Encoding.UTF8.GetByteCount(url);
        if (bytes > max)
        {
            Log.Warning($"web view {Name}: a page message of {bytes} bytes was dropped (limit {max})");
            return;
        }
        if (!PageBridgeMessageParser.TryParse(url, out var message)) return;
        bool registered;
        lock (_schemes) registered = _schemes.Contains(message.Scheme);
        if (!registered)
        {
            Log.Info($"web view {Name}: a navigation to the unregistered scheme '{message.Scheme}' was dropped");
            return;
        }
        string mainFrame, current;
        // Page.frameNavigated writes both fields under one lock, so reading them together never
        // mixes two documents.
        lock (_lock)
        {
            mainFrame = _mainFrameId;
            current = _url;
        }
        // The default-world test keeps out isolated worlds, which share the main frame's id but
        // are not the page's own scripts.
        var top = fromTopSession && context != null && context.IsDefault && context.FrameId == mainFrame;
        var origin = context?.Origin ?? "";
        // Both the world's origin and the view's current address must be local: a file page
        // outside LocalRoot does not count.
        var local = top && origin.StartsWith("file:", StringComparison.Ordinal) && current.StartsWith(_factory.LocalRoot, StringComparison.Ordinal);
        // A local page is sent with an empty origin, and so is an unknown sender; only IsLocalPage
        // tells them apart.
        var sent = message with { Origin = local ? "" : origin, IsTopFrame = top, IsLocalPage = local, Document = context?.UniqueId ?? "" };
        Post(() => MessageReceived?.Invoke(this, sent));
    }

    /// <summary>
    /// Makes a path chosen by the page fit for one log line: line breaks and other control
    /// characters become "?", and a path of 70 characters is cut to 64 plus "…".
    /// </summary>
    private static string Printable(string path)
    {
        var cut = path.Length > 64 ? path[..64] + "…" : path;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    /// <summary>
    /// Prefers the exception's description. A thrown plain string has none, so the general text is
    /// used.
    /// </summary>
    private static string ExceptionText(JsonElement details) =>
        details.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d) ? d.GetString() ?? "" : details.GetProperty("text").GetString() ?? "";
}
