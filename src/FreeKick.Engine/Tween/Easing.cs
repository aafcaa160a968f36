namespace FreeKick.Engine;

/// <summary>Easing curves. <see cref="Default"/> is the curve used wherever no easing is set.</summary>
public enum Ease { Default, Linear, OutQuad, InQuad, InOutQuad, OutBack }

public static class Easing
{
    /// <summary>The library's default curve: quick start, soft landing.</summary>
    public const Ease DefaultCurve = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease == Ease.Default ? DefaultCurve : ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return 1f - (1f - t) * (1f - t);
        }
    }
}
