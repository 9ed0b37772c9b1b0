namespace Vela.App.Platform;

/// <summary>The web view component's process-wide cookie store, shared by every web view of the app.</summary>
public interface ICookieStore
{
    /// <summary>The value of cookie <paramref name="name"/> that a request to <paramref name="url"/> would send; empty when none.</summary>
    string GetCookie(string url, string name);

    /// <summary>Stores a cookie given as a Set-Cookie header value ("name=value; Path=/; Max-Age=…") for <paramref name="url"/>.</summary>
    void SetCookie(string url, string setCookie);

    /// <summary>Deletes every cookie of every origin.</summary>
    void DeleteAll();

    /// <summary>Makes the store durable now (the app is going to the background and may be killed).</summary>
    void Flush();
}
