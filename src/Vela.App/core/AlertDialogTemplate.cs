using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The alert manager's scene object: a canvas above the web views and the loading overlay holding the
/// in-app dialog (a dimmed full-screen layer that catches presses, a panel with title, message and buttons).
/// The panel stacks its parts and grows with its texts; in a window too low for it (landscape) it shrinks as
/// a whole, its texts still wrapped at the same width.
/// </summary>
public static class AlertDialogTemplate
{
    /// <summary>Above the loading overlay's canvas (900).</summary>
    public const int CanvasSortOrder = 1000;

    private const float PanelWidth = 860f;
    private const float Padding = 56f;
    private const float Gap = 28f;
    private const float ButtonHeight = 112f;
    private const float ButtonGap = 24f;
    /// <summary>Room kept above and below a panel that had to shrink to fit a low (landscape) window.</summary>
    private const float ScreenMargin = 40f;

    private static readonly Color PanelColor = new(250, 250, 250);
    private static readonly Color TextColor = new(33, 33, 33);
    private static readonly Color PositiveColor = new(33, 118, 210);
    private static readonly Color NegativeColor = new(224, 224, 224);

    private static readonly TextStyle TitleStyle = new(44f, TextColor, HorizontalAlign.Center);
    private static readonly TextStyle MessageStyle = new(36f, TextColor, HorizontalAlign.Center);
    private static readonly ButtonStyle PositiveStyle = new(PositiveColor, new TextStyle(38f, Color.White).Centered(), 0f, ButtonHeight);
    private static readonly ButtonStyle NegativeStyle = new(NegativeColor, new TextStyle(38f, TextColor).Centered(), 0f, ButtonHeight);

    /// <summary>The faces the dialog is shown with, in the app language's texts.</summary>
    public static readonly TemplateState[] States =
    [
        new("one button", o => Manager(o).OnceDialog("", Text("IllegalEmailAdressError"), Text("ButtonOK"), null)),
        new("two buttons", o => Manager(o).SelectDialog("", Text("ApplicationClose"), Text("ButtonYes"), Text("ButtonNo"), null, null)),
        new("titled, one button", o => Manager(o).OnceDialog(Text("ForceUpdateTitle"), Text("ForceUpdate"), Text("ButtonUpdate"), null)),
        new("long texts", o => Manager(o).SelectDialog(Text("ForceUpdateTitle"), LongestText(), Text("ButtonRetry"), Text("ButtonTop"), null, null)),
    ];

    /// <summary>Builds the dialog in the scene being built (through the template registry).</summary>
    public static AlertManager Create(Scene scene)
    {
        AppTemplates.EnsureRegistered();
        return Templates.Instantiate<AlertManager>(AppTemplates.AlertDialog);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("AlertManager", parent, CanvasSortOrder);
        var dialog = Ui.Backdrop(root, "Dialog", new Color(0, 0, 0, 140), catchesPresses: true).Owner;

        var panel = Ui.Image(dialog, "Panel", PanelColor, catchesPresses: true).Owner;
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth, 400f));
        Ui.Column(panel, Gap, new Padding(Padding, Padding, Padding, Padding * 0.75f), fitHeight: true);
        panel.AddComponent(new ShrinkToFit { Margin = ScreenMargin });

        var title = Ui.StackedText(panel, "Title", TitleStyle);
        var message = Ui.StackedText(panel, "Message", MessageStyle);

        // The buttons sit a half gap further from the message than the texts from each other.
        var buttons = Ui.Object("Buttons", panel);
        Ui.Row(buttons, ButtonGap, new Padding(0, 0, Gap * 0.5f, 0), VerticalAlign.Bottom);
        var once = Ui.Button(buttons, "OnceButton", PositiveStyle);
        var negative = Ui.Button(buttons, "NegativeButton", NegativeStyle);
        var positive = Ui.Button(buttons, "PositiveButton", PositiveStyle);

        root.AddComponent(new AlertManager
        {
            keepAcrossScenes = true,
            EditorObject = dialog,
            TitleText = title,
            MessageText = message,
            OnceButton = once.Button,
            OnceText = once.Label,
            PositiveButton = positive.Button,
            PositiveText = positive.Label,
            NegativeButton = negative.Button,
            NegativeText = negative.Label,
        });
        return root;
    }

    private static AlertManager Manager(SceneObject root) =>
        root.GetComponent<AlertManager>() ?? throw new InvalidOperationException("the dialog has no alert manager");

    private static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);

    // The longest message of the app language's table, with its line breaks as the windows show them: the
    // dialog must hold any of them.
    private static string LongestText() =>
        (ApplicationManager.Instance.LocalizeTextData.Values.OrderByDescending(v => v.Length).FirstOrDefault() ?? "")
            .Replace("\\n", "\n", StringComparison.Ordinal);
}
