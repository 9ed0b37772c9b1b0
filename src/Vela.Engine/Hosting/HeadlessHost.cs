using System.Numerics;

namespace Vela.Engine;

/// <summary>Steps frames with a fixed delta time and injects input, so tests drive the app deterministically.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 540, int height = 960, float deltaTime = 1f / 60f)
    {
        Loop = new EngineLoop();
        Loop.Screen.Resize(width, height);
        DeltaTime = deltaTime;
        Loop.SetService<IClipboard>(Clipboard);
    }

    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>What <see cref="Draw"/> draws into.</summary>
    public RecordingRenderer Renderer { get; } = new();

    public EngineLoop Loop { get; }

    public float DeltaTime { get; set; }

    public void Frame() => Loop.Step(DeltaTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until the given seconds of frame time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / DeltaTime - 1e-4f);
        Frames(frames);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, but sleeps a little each frame so other threads (HTTP, browsers) can answer.</summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Frame();
            await Task.Delay(5).ConfigureAwait(false);
        }
        return condition();
    }

    public void Pointer(PointerPhase phase, Vector2 pixel, int button = 0) =>
        Loop.Input.Enqueue(new PointerEvent(phase, pixel, button));

    /// <summary>A press and release at one place, delivered in the next frame.</summary>
    public void Click(Vector2 pixel)
    {
        Pointer(PointerPhase.Move, pixel);
        Pointer(PointerPhase.Down, pixel);
        Pointer(PointerPhase.Up, pixel);
        Frame();
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Loop.Input.Enqueue(new KeyEvent(key, true, modifiers));
        Loop.Input.Enqueue(new KeyEvent(key, false, modifiers));
        Frame();
    }

    public void Type(string text)
    {
        Loop.Input.Enqueue(new TextEvent(text));
        Frame();
    }

    public SceneObject? Find(string path) => Loop.Scenes.FindObject(path) ?? Loop.Scenes.FindByName(path);

    /// <summary>Draws the tree as a desktop frame would (into <see cref="Renderer"/>, cleared first) and marks it drawn.</summary>
    public RecordingRenderer Draw()
    {
        Renderer.Clear();
        UIDrawer.Draw(Loop, Renderer);
        Loop.ConsumeRedraw();
        return Renderer;
    }

    /// <summary>An object by path ("Canvas/Dialog/Ok") or by name; throws when there is none.</summary>
    public SceneObject Get(string pathOrName) =>
        Find(pathOrName) ?? throw new InvalidOperationException($"no object '{pathOrName}'");

    /// <summary>The window pixel at the centre of an element's rect.</summary>
    public Vector2 CenterOf(string pathOrName)
    {
        var obj = Get(pathOrName);
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{obj.Path}' is not active");
        return Vector2.Transform(obj.Rect.LocalRect.Center, obj.Rect.WorldMatrix);
    }

    /// <summary>Clicks at the centre of an element; what receives the click is up to the event system, as for a user.</summary>
    public void ClickOn(string pathOrName) => Click(CenterOf(pathOrName));

    /// <summary>Clicks into a field, moves the caret to the end and types the text.</summary>
    public void TypeInto(string pathOrName, string text)
    {
        ClickOn(pathOrName);
        Key(Engine.Key.End);
        Type(text);
    }

    /// <summary>Presses at one pixel, moves to another in even steps and releases, all in one frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Pointer(PointerPhase.Move, from);
        Pointer(PointerPhase.Down, from);
        for (var i = 1; i <= steps; i++) Pointer(PointerPhase.Move, Vector2.Lerp(from, to, i / (float)steps));
        Pointer(PointerPhase.Up, to);
        Frame();
    }

    /// <summary>Drags from the centre of an element by <paramref name="deltaPixels"/>.</summary>
    public void DragOn(string pathOrName, Vector2 deltaPixels, int steps = 10)
    {
        var from = CenterOf(pathOrName);
        Drag(from, from + deltaPixels, steps);
    }

    public void Wheel(Vector2 pixel, Vector2 delta)
    {
        Loop.Input.Enqueue(new WheelEvent(pixel, delta));
        Frame();
    }

    /// <summary>The device back key.</summary>
    public void Back() => Key(Engine.Key.Back);
}
