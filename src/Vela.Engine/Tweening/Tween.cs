using System.Numerics;

namespace Vela.Engine;

/// <summary>A value animated over time; ends exactly on its target value.</summary>
public class Tween
{
    private readonly Action<float> _apply;
    private Func<float>? _from;
    private float _start;
    private bool _begun;

    internal Tween(float duration, EaseType ease, Action<float> apply)
    {
        Duration = Math.Max(0f, duration);
        EaseType = ease;
        _apply = apply;
    }

    public float Duration { get; }
    public EaseType EaseType { get; }
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    internal Action? StartCallback { get; set; }
    internal Action? CompleteCallback { get; set; }

    public Tween OnStart(Action? callback) { StartCallback = callback; return this; }
    public Tween OnComplete(Action? callback) { CompleteCallback = callback; return this; }

    /// <summary>Stops without completing: no complete callback, the value stays where it is.</summary>
    public void Kill() => IsKilled = true;

    internal void SetFromGetter(Func<float> from) => _from = from;

    /// <summary>Advances by dt; returns the time left over when it completes in this step, else a negative number.</summary>
    internal float Advance(float dt)
    {
        if (IsKilled || IsComplete) return dt;
        if (!_begun)
        {
            _begun = true;
            _start = _from?.Invoke() ?? 0f;
            StartCallback?.Invoke();
            if (IsKilled) return dt;
        }

        Elapsed += dt;
        var done = Elapsed >= Duration;
        var t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        _apply(done ? 1f : Ease.Evaluate(EaseType, t));
        if (!done) return -1f;
        IsComplete = true;
        CompleteCallback?.Invoke();
        return Elapsed - Duration;
    }

    /// <summary>Value at eased progress p between the captured start and a target.</summary>
    internal float Lerp(float target, float p) => _start + (target - _start) * p;
}

/// <summary>Tweens played one after another, with start and complete callbacks of its own.</summary>
public sealed class TweenSequence
{
    private readonly Queue<Tween> _tweens = new();
    private bool _begun;

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    private Action? _onStart;
    private Action? _onComplete;

    public TweenSequence Append(Tween tween) { _tweens.Enqueue(tween); return this; }
    public TweenSequence OnStart(Action? callback) { _onStart = callback; return this; }
    public TweenSequence OnComplete(Action? callback) { _onComplete = callback; return this; }
    public void Kill() => IsKilled = true;

    internal void Advance(float dt)
    {
        if (IsKilled || IsComplete) return;
        if (!_begun)
        {
            _begun = true;
            _onStart?.Invoke();
            if (IsKilled) return;
        }

        while (_tweens.Count > 0 && !IsKilled)
        {
            var left = _tweens.Peek().Advance(dt);
            if (left < 0f) return;
            _tweens.Dequeue();
            dt = left;
        }

        if (IsKilled) return;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Runs tweens and sequences each frame after the step sequences.</summary>
public sealed class TweenRunner
{
    private readonly List<TweenSequence> _sequences = [];
    private readonly EngineLoop _loop;

    internal TweenRunner(EngineLoop loop) => _loop = loop;

    public bool IsAnimating => _sequences.Count > 0;

    /// <summary>Animates a float from its current value (read when the tween begins) to a target.</summary>
    public Tween Float(Func<float> getter, Action<float> setter, float target, float duration, EaseType ease)
    {
        Tween? tween = null;
        tween = new Tween(duration, ease, p => setter(tween!.Lerp(target, p)));
        tween.SetFromGetter(getter);
        return tween;
    }

    /// <summary>Scales a rect uniformly from its current scale to a target.</summary>
    public Tween Scale(RectTransform rect, float target, float duration, EaseType ease) =>
        Float(() => rect.Scale.X, v => rect.Scale = new Vector2(v, v), target, duration, ease);

    /// <summary>Plays a sequence; returns it so it can be killed.</summary>
    public TweenSequence Play(TweenSequence sequence)
    {
        _sequences.Add(sequence);
        _loop.RequestRedraw();
        return sequence;
    }

    /// <summary>Plays one tween on its own.</summary>
    public TweenSequence Play(Tween tween) => Play(new TweenSequence().Append(tween));

    internal void Advance(float dt)
    {
        if (_sequences.Count == 0) return;
        foreach (var s in _sequences.ToArray()) s.Advance(dt);
        _sequences.RemoveAll(s => s.IsComplete || s.IsKilled);
        _loop.MarkLayoutChanged();
    }
}
