using System.Numerics;
using Vela.Engine;

namespace Vela.Desktop;

/// <summary>
/// A developer scene that exercises the whole desktop path: Japanese and Latin text through the CJK font, a
/// button hit by real mouse input, and a result that appears when it is clicked ("--scene DesktopCheck").
/// It reports on stdout so a test driving the window from outside can follow it.
/// </summary>
public static class DesktopCheckScene
{
    public const string Name = "DesktopCheck";
    public const string ButtonName = "CheckButton";
    public const string ResultName = "ClickResult";
    public const string Headline = "Vela デスクトップ確認";
    public const string Sample = "日本語とLatin: ひらがな カタカナ 漢字 éàü";

    public static void Register(EngineLoop loop) => loop.Scenes.Register(Name, Build);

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

        button.OnClick.AddListener(() =>
        {
            result.SetActive(true);
            Console.Out.WriteLine("clicked");
            Console.Out.Flush();
        });
        canvas.AddComponent(new CheckReporter(buttonObject));
    }

    /// <summary>Says where the button is, in window pixels, once the scene has started.</summary>
    private sealed class CheckReporter(SceneObject button) : Component
    {
        protected override void Start()
        {
            var c = button.Rect.WorldBounds.Center;
            Console.Out.WriteLine(FormattableString.Invariant($"button-at {c.X:0} {c.Y:0}"));
            Console.Out.Flush();
        }
    }
}
