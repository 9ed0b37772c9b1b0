namespace Vela.App;

/// <summary>Who may send a page message, beyond being the top-level document.</summary>
public enum PageBridgeSenders
{
    /// <summary>A page of one of the window's allowed origins.</summary>
    Site,

    /// <summary>A page of an allowed origin or one of the app's own local pages.</summary>
    SiteOrLocalPage,

    /// <summary>A page of the API host alone (messages that change the stored member).</summary>
    ApiHost,
}
