using System.Diagnostics;
using System.Numerics;
using Vela.Engine;

namespace Vela.Desktop.Platform;

/// <summary>
/// What a second app on a data folder shows instead of the app: a short message and an OK button. It quits
/// when the user confirms (the button or the back key) or by itself after a few seconds.
/// </summary>
public static class DataFolderInUseScene
{
    public const string Name = "DataFolderInUse";
    public const string MessageName = "DataFolderInUseMessage";
    public const string ButtonName = "DataFolderInUseOk";

    /// <summary>How long the message stays when nobody answers it.</summary>
    public static readonly TimeSpan AutoQuitAfter = TimeSpan.FromSeconds(8);

    private static readonly Color Ink = new(0x1b, 0x23, 0x40);
    private static readonly Color Sea = new(0x2f, 0x6d, 0xb5);
    private static readonly Color Foam = new(0xee, 0xf4, 0xfb);

    public static void Register(EngineLoop loop, StartupTexts texts) => loop.Scenes.Register(Name, scene => Build(scene, texts));

    private static void Build(Scene scene, StartupTexts texts)
    {
        var canvas = scene.CreateObject("DataFolderInUseCanvas");
        canvas.AddComponent<Canvas>();
        var background = scene.CreateObject("Background", canvas);
        background.Rect.Stretch();
        background.AddComponent(new Image { Color = Foam, RaycastTarget = false });

        var card = scene.CreateObject(MessageName, canvas);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(920, 760));
        card.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var message = scene.CreateObject("Text", card);
        message.Rect.Stretch();
        message.Rect.OffsetMin = new Vector2(56, 56);
        message.Rect.OffsetMax = new Vector2(-56, -56);
        message.AddComponent(new Text
        {
            Content = texts["DataFolderInUse"], FontSize = 44, Wrap = true, Color = Ink,
            Alignment = HorizontalAlign.Left, VerticalAlignment = VerticalAlign.Middle, RaycastTarget = false,
        });

        var buttonObject = scene.CreateObject(ButtonName, canvas);
        buttonObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -410), new Vector2(520, 132));
        buttonObject.AddComponent(new Image { Color = Sea });
        var button = buttonObject.AddComponent<Button>();
        var label = scene.CreateObject("Label", buttonObject);
        label.Rect.Stretch();
        label.AddComponent(new Text
        {
            Content = texts["ButtonOK"], FontSize = 44, Color = Color.White, RaycastTarget = false,
            Alignment = HorizontalAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });

        var loop = scene.Loop;
        button.OnClick.AddListener(loop.Quit);
        loop.BackPressed += () =>
        {
            if (loop.Scenes.CurrentName == Name) loop.Quit();
        };
        canvas.AddComponent<AutoQuit>();
    }

    private sealed class AutoQuit : Component
    {
        private readonly Stopwatch _shown = Stopwatch.StartNew();

        protected override void Update()
        {
            if (_shown.Elapsed >= AutoQuitAfter && !Engine.QuitRequested) Engine.Quit();
        }
    }
}
