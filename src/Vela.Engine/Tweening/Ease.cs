/*
 * Turns linear progress, clamped to 0..1, into the factor by which Tween moves from start to
 * target.
 */
namespace Vela.Engine;

public enum EaseType { Linear, OutBack, OutExpo, InOutQuad }

public static class Ease
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(EaseType type, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // OutBack overshoots (about 1.088 at t = 0.5); OutExpo returns 1 explicitly because its
        // formula ends near 0.999.
        return type switch
        {
            EaseType.OutBack => 1f + (BackOvershoot + 1f) * MathF.Pow(t - 1f, 3) + BackOvershoot * MathF.Pow(t - 1f, 2),
            EaseType.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            EaseType.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2) / 2f,
            _ => t,
        };
    }
}
