using System.Numerics;
using Vela.Engine;

namespace Vela.Desktop;

/// <summary>
/// A developer scene that exercises the whole desktop path: Japanese and Latin text through the CJK font, a
/// button hit by real mouse input, a result that appears when it is clicked, a text field fed by the keyboard,
/// and Escape as the back key that quits ("--scene DesktopCheck").
/// It reports on stdout so a test driving the window from outside can follow it.
/// </summary>
public static class DesktopCheckScene
{
    public const string Name = "DesktopCheck";
    public const string ButtonName = "CheckButton";
    public const string ResultName = "ClickResult";
    public const string Headline = "Vela デスクトップ確認";
    public const string Sample = "日本語とLatin: ひらがな カタカナ 漢字 éàü";

    public const string FieldName = "CheckField";

    /// <summary>Registers the scene; the host's quit hooks report too, so a test sees the whole quit path.</summary>
    public static void Register(EngineLoop loop, Hosting.DesktopHost? host = null)
    {
        loop.Scenes.Register(Name, Build);
        host?.OnQuit.Add(() =>
        {
            if (loop.Scenes.CurrentName == Name) Say("quit-hooks-ran");
            return Task.CompletedTask;
        });
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("CheckCanvas");
        canvas.AddComponent<Canvas>();

        var background = scene.CreateObject("Background", canvas);
        background.Rect.Stretch();
        background.AddComponent(new Image { Color = new Color(245, 242, 235), RaycastTarget = false });

        var title = scene.CreateObject("Title", canvas);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(980, 360));
        title.AddComponent(new Text
        {
            Content = $"{Headline}\n{Sample}", FontSize = 60, Alignment = HorizontalAlign.Center,
            Color = new Color(30, 30, 40), RaycastTarget = false,
        });

        // A texture drawn through its rotated world matrix, tinted (the icon itself is white).
        var icon = scene.CreateObject("Icon", canvas);
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(220, 220));
        icon.Rect.Rotation = 30;
        icon.AddComponent(new Image
        {
            TexturePath = Path.Combine(AppContext.BaseDirectory, "resources", "Texture", "LoadingIcon.png"),
            Color = new Color(200, 60, 40), RaycastTarget = false,
        });

        var buttonObject = scene.CreateObject(ButtonName, canvas);
        buttonObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 200));
        buttonObject.AddComponent(new Image { Color = new Color(40, 70, 140) });
        var button = buttonObject.AddComponent<Button>();
        var label = scene.CreateObject("Label", buttonObject);
        label.Rect.Stretch();
        label.AddComponent(new Text
        {
            Content = "押してください / Press", FontSize = 56, Color = Color.White, RaycastTarget = false,
            Alignment = HorizontalAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });

        var result = scene.CreateObject(ResultName, canvas);
        result.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(980, 140));
        result.AddComponent(new Text
        {
            Content = "クリックされました / Clicked", FontSize = 56, Color = new Color(20, 120, 60),
            Alignment = HorizontalAlign.Center, RaycastTarget = false,
        });
        result.SetActive(false);

        var fieldObject = scene.CreateObject(FieldName, canvas);
        fieldObject.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(800, 140));
        fieldObject.AddComponent(new Image { Color = Color.White });
        var fieldText = scene.CreateObject("Text", fieldObject);
        fieldText.Rect.Stretch();
        fieldText.Rect.OffsetMin = new Vector2(24, 0);
        fieldText.Rect.OffsetMax = new Vector2(-24, 0);
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = fieldText.AddComponent(new Text
        {
            FontSize = 52, Color = new Color(30, 30, 40), VerticalAlignment = VerticalAlign.Middle, RaycastTarget = false,
        });
        field.OnValueChanged.AddListener(value => Say($"field {value}"));

        button.OnClick.AddListener(() =>
        {
            result.SetActive(true);
            Say("clicked");
        });
        scene.Loop.Screen.Changed += () =>
        {
            if (scene.Loop.Scenes.CurrentName == Name) Say($"screen {scene.Loop.Screen.Width}x{scene.Loop.Screen.Height}");
        };
        // The back key (Escape) leaves, as it would leave the app's last screen.
        scene.Loop.BackPressed += () =>
        {
            if (scene.Loop.Scenes.CurrentName != Name) return;
            Say("back");
            scene.Loop.Quit();
        };
        canvas.AddComponent(new CheckReporter(buttonObject, fieldObject));
    }

    /// <summary>Says where the button and the field are, in window pixels, once the scene has started.</summary>
    private sealed class CheckReporter(SceneObject button, SceneObject field) : Component
    {
        protected override void Start()
        {
            var b = button.Rect.WorldBounds.Center;
            var f = field.Rect.WorldBounds.Center;
            Say(FormattableString.Invariant($"button-at {b.X:0} {b.Y:0}"));
            Say(FormattableString.Invariant($"field-at {f.X:0} {f.Y:0}"));
        }
    }
}
