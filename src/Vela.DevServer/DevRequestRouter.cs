/*
 * Routes each request to whatever answers it, by host first and path second. HandleAsync is the
 * entry point: language hosts go to the site pages, the configured share host to a small page
 * built here, and other hosts outside the API get 421. On the API host the console is tried first,
 * then the push stream, the API and its pages. Configured faults are looked up on the way and may
 * answer in place of the normal handler, so the order of the checks decides the result.
 */
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Api;
using Vela.DevServer.Control;
using Vela.DevServer.Hosting;

namespace Vela.DevServer;

/// <summary>A page handler on one host; false when the path is not one of its pages.</summary>
public interface IPageHandler
{
    Task<bool> TryHandleAsync(HttpContext http, string path, string? lang);
}

/// <summary>Picks the site by host name: the API host (API, its pages, the dev console) or a language site.</summary>
public sealed class DevRequestRouter
{
    private readonly DevBackend _backend;
    private readonly ApiDispatcher _api;
    private readonly FaultInjector _faults;
    private readonly IPageHandler _apiPages;
    private readonly IPageHandler _console;
    private readonly IPageHandler _site;
    private readonly PushStreamEndpoint _pushStream;

    public DevRequestRouter(DevBackend backend, ApiDispatcher api, FaultInjector faults, IPageHandler apiPages, IPageHandler console, IPageHandler site)
    {
        _backend = backend;
        _api = api;
        _faults = faults;
        _apiPages = apiPages;
        _console = console;
        _site = site;
        _pushStream = new PushStreamEndpoint(backend);
    }

    public async Task HandleAsync(HttpContext http)
    {
        var host = http.Request.Host.Host;
        // Slashes are cut at both ends, so "/dev/" and "/dev" both become "dev" and the root
        // becomes an empty string; the comparisons and fault keys below rely on this form.
        var path = (http.Request.Path.Value ?? "/").Trim('/');
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";

        var lang = SiteHosts.SiteLanguageOf(host);
        if (lang is not null)
        {
            // True from ApplyAsync means the request is finished; on false it goes on to the path
            // faults and the page itself.
            if (_backend.NextPageLoad.Take(http.Request, path) is { } loadFault
                && await _faults.ApplyAsync(http, path, loadFault).ConfigureAwait(false)) return;
            // A local function, because a late answer needs the page as a callback while the
            // normal route calls it directly.
            async Task SiteAsync()
            {
                if (!await _site.TryHandleAsync(http, path, lang).ConfigureAwait(false)) await NotFoundPageAsync(http).ConfigureAwait(false);
            }
            // The "site/" prefix keeps site faults apart from API host faults: path "help" is
            // looked up as "site/help" here but as "help" there.
            if (_backend.Faults.Any && _backend.Faults.Take($"site/{path}") is { } siteFault)
            {
                if (siteFault.Kind == FaultKind.LateAnswer)
                {
                    await _faults.AnswerLateAsync(http, path, siteFault, SiteAsync).ConfigureAwait(false);
                    return;
                }
                if (await _faults.ApplyAsync(http, path, siteFault).ConfigureAwait(false)) return;
            }
            await SiteAsync().ConfigureAwait(false);
            return;
        }
        if (host.Equals(_backend.Options.TwitterHost, StringComparison.OrdinalIgnoreCase))
        {
            await SharePageAsync(http).ConfigureAwait(false);
            return;
        }
        if (!SiteHosts.IsApiHost(host))
        {
            http.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
            await http.Response.WriteAsync("unknown host\n").ConfigureAwait(false);
            return;
        }

        // Checked before the fault lookup, so a fault set for a path cannot block the console. The
        // slash in the prefix keeps a path such as "device" out of it.
        if (path == "dev" || path.StartsWith("dev/", StringComparison.Ordinal))
        {
            if (!await _console.TryHandleAsync(http, path, null).ConfigureAwait(false)) await NotFoundPageAsync(http).ConfigureAwait(false);
            return;
        }
        if (_backend.Faults.Any && _backend.Faults.Take(path) is { } fault)
        {
            if (fault.Kind == FaultKind.LateAnswer)
            {
                await _faults.AnswerLateAsync(http, path, fault, () => HandleApiHostAsync(http, path)).ConfigureAwait(false);
                return;
            }
            if (await _faults.ApplyAsync(http, path, fault).ConfigureAwait(false)) return;
        }
        await HandleApiHostAsync(http, path).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs directly or as the callback of a late answer, so it holds the whole API host route
    /// after the console and fault checks.
    /// </summary>
    private async Task HandleApiHostAsync(HttpContext http, string path)
    {
        if (path == PushStreamEndpoint.Path)
        {
            await _pushStream.HandleAsync(http).ConfigureAwait(false);
            return;
        }
        if (_api.Knows(path))
        {
            await _api.HandleAsync(http, path).ConfigureAwait(false);
            return;
        }
        if (await _apiPages.TryHandleAsync(http, path, null).ConfigureAwait(false)) return;
        // an unknown path answers like the backend does: UnknownApi
        await _api.HandleAsync(http, path).ConfigureAwait(false);
    }

    /// <summary>Stand-in for the share host, so that a share link opened in a browser lands somewhere on this machine.</summary>
    private static Task SharePageAsync(HttpContext http)
    {
        var text = http.Request.Query["text"].ToString();
        var url = http.Request.Query["url"].ToString();
        return Pages.PageKit.WriteHtmlAsync(http, Pages.PageKit.Layout(new Pages.PageKit.PageOptions("en", "Share") { ShowBridgePanel = false },
            $"<h1>Share</h1><p class=\"muted\">Stand-in share page of the dev server.</p><div class=\"card\"><p id=\"share-text\">{Pages.PageKit.H(text)}</p><p class=\"muted\">{Pages.PageKit.H(url)}</p></div>"));
    }

    /// <summary>
    /// Called after a page handler returned false, so that handler must not have started the
    /// response: status and content type have to be set before the first write.
    /// </summary>
    private static async Task NotFoundPageAsync(HttpContext http)
    {
        http.Response.StatusCode = 404;
        http.Response.ContentType = "text/html; charset=utf-8";
        await http.Response.WriteAsync("<!doctype html><meta charset=utf-8><title>404</title><p>Not found.</p>").ConfigureAwait(false);
    }
}
