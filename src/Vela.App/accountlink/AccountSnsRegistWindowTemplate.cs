using System.Collections;
using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The SNS sign-in window: its own canvas with a background that covers whatever is behind while the device
/// sign-in and the registration run (the loading overlay spins above it), and an empty content area.
/// </summary>
public static class AccountSnsRegistWindowTemplate
{
    /// <summary>Above the scene's windows and the web frame (800), below the loading overlay (900) and the dialogs (1000).</summary>
    public const int CanvasSortOrder = 850;

    /// <summary>The background's own size (a portrait phone's canvas); cover-scaled to the canvas.</summary>
    public static readonly Vector2 BackgroundSize = new(1080f, 2340f);

    public const float BrowserHintWidth = 1000f;
    public const float BrowserHintHeight = 115f;
    public const float BrowserHintGap = 16f;

    /// <summary>
    /// What the member sees while a sign-in runs, the window under the scene's loading overlay; on a desktop the
    /// system browser has the sign-in meanwhile, and the window says so.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("SigningIn", o => SigningIn(o, inBrowser: false)),
        new("InBrowser", o => SigningIn(o, inBrowser: true)),
    ];

    private static void SigningIn(SceneObject root, bool inBrowser)
    {
        var window = root.GetComponent<AccountSnsRegistWindow>() ?? throw new InvalidOperationException("no sign-in window");
        window.Initialize();
        window.ShowBrowserHint(inBrowser);
        if (SceneNavigator.HasInstance) SceneNavigator.Instance?.LoadIconShow();
        else window.StartSteps(ShowOnceStarted(Templates.Instantiate<SceneNavigator>(AppTemplates.LoadingOverlay)));
    }

    // A new overlay hides itself when it starts; it is shown after that.
    private static IEnumerator ShowOnceStarted(SceneNavigator navigator)
    {
        while (navigator.LoadWrap is { ActiveSelf: true }) yield return null;
        navigator.LoadIconShow();
    }

    /// <summary>Builds the window through the template registry, as a new root.</summary>
    public static AccountSnsRegistWindow Create()
    {
        AppTemplates.EnsureRegistered();
        return Templates.Instantiate<AccountSnsRegistWindow>(AppTemplates.AccountSnsRegistWindow);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("AccountSnsRegistWindow", parent, CanvasSortOrder);
        // The background takes presses, so nothing behind the window reacts while a sign-in runs.
        var background = Ui.Image(root, "Background", UiPalette.White, catchesPresses: true);
        background.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, BackgroundSize);
        var wrap = Ui.Stretched("Wrap", root);
        // Just below the loading icon's plate, which sits in the middle of the canvas in any orientation.
        var hint = Ui.Text(wrap, "BrowserHint", TextStyle.Caption with { Color = UiPalette.Ink, Alignment = HorizontalAlign.Center, VerticalAlignment = VerticalAlign.Top });
        hint.Rect.Place(new Vector2(0.5f), new Vector2(0.5f, 1f), new Vector2(0, -(LoadingOverlay.LoadIconPlateSize / 2 + BrowserHintGap)),
            new Vector2(BrowserHintWidth, BrowserHintHeight));
        root.AddComponent(new AccountSnsRegistWindow
        {
            WrapTransform = wrap.Rect,
            BgRect = background,
            BrowserHint = hint,
            LocalizeTexturePath = DefineManager.LocalizeCommonTexturePath,
        });
        return root;
    }
}
