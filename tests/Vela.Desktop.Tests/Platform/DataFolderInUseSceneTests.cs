/*
 * Lays out the scene shown to a second app on a headless host and checks its geometry in portrait,
 * landscape and very flat windows. The scene is registered on the host's loop, loaded by name and
 * run for a few frames, after which the message and button are found by name and their world
 * bounds compared with the window.
 */
using Vela.Desktop.Platform;
using Vela.Engine;

namespace Vela.Desktop.Tests.Platform;

/// <summary>The second app's message and its OK button stay whole on screen in every window shape.</summary>
public sealed class DataFolderInUseSceneTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(390, 844)]
    [InlineData(960, 540)]
    [InlineData(1280, 400)]
    public void The_message_and_its_button_lie_inside_the_window(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        DataFolderInUseScene.Register(host.Loop, StartupTexts.For("de_DE"));
        host.Loop.Scenes.Load(DataFolderInUseScene.Name);
        host.Frames(3);

        var window = new RectF(0, 0, width, height);
        foreach (var name in new[] { DataFolderInUseScene.MessageName, DataFolderInUseScene.ButtonName })
        {
            var bounds = host.Loop.Scenes.FindByName(name)!.Rect.WorldBounds;
            // An element without size would pass the bounds check below while showing nothing, so
            // size is checked first.
            Assert.True(bounds.Width > 0 && bounds.Height > 0, $"{name} has no size");
            // Right and bottom edges get half a unit of tolerance for rounding; left and top get
            // none.
            Assert.True(bounds.X >= 0 && bounds.Y >= 0 && bounds.Right <= window.Right + 0.5f && bounds.Bottom <= window.Bottom + 0.5f,
                $"{name} at {bounds} is cut by the {width}x{height} window");
        }
        // The button stays under the message, apart from it.
        var card = host.Loop.Scenes.FindByName(DataFolderInUseScene.MessageName)!.Rect.WorldBounds;
        var button = host.Loop.Scenes.FindByName(DataFolderInUseScene.ButtonName)!.Rect.WorldBounds;
        // Y grows downwards, so a larger Y than the card's bottom means below it; merely touching
        // fails.
        Assert.True(button.Y > card.Bottom, $"the button {button} overlaps the message {card}");
    }
}
