namespace Vela.Engine;

/// <summary>
/// Whether anything on screen is still moving: the running tweens, plus what components that animate by
/// other means (a step sequence driving a fade) report about themselves. Cheap enough to ask every frame.
/// </summary>
public sealed class AnimationTracker
{
    private readonly TweenRunner _tweens;
    private readonly List<Func<bool>> _sources = [];

    internal AnimationTracker(TweenRunner tweens) => _tweens = tweens;

    public bool IsAnimating
    {
        get
        {
            if (_tweens.IsAnimating) return true;
            foreach (var source in _sources)
                if (source()) return true;
            return false;
        }
    }

    /// <summary>Counts <paramref name="isAnimating"/> in until it is removed (main thread).</summary>
    public void Add(Func<bool> isAnimating) => _sources.Add(isAnimating);

    public void Remove(Func<bool> isAnimating) => _sources.Remove(isAnimating);
}
