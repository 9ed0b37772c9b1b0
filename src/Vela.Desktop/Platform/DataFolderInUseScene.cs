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

    private const float CardWidth = 920f;
    private const float CardHeight = 760f;
    private const float ButtonHeight = 132f;
    private const float ButtonGap = 44f;
    /// <summary>Room kept above and below the block once it had to shrink.</summary>
    private const float ScreenMargin = 40f;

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

        // The card and its button as one block, which shrinks as a whole in a window too low for it (landscape).
        var content = scene.CreateObject("Content", canvas);
        content.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight + ButtonGap + ButtonHeight));
        content.AddComponent(new ShrinkToFit { Margin = ScreenMargin });

        var card = scene.CreateObject(MessageName, content);
        card.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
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

        var buttonObject = scene.CreateObject(ButtonName, content);
        buttonObject.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(520, ButtonHeight));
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
