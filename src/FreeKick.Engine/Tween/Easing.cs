namespace FreeKick.Engine.Tween;

/// <summary>Easing curves. <see cref="Default"/> is the curve used wherever no easing is set.</summary>
public enum Ease
{
    /// <summary>Whatever <see cref="Easing.DefaultCurve"/> names.</summary>
    Default,
    /// <summary>Even speed throughout.</summary>
    Linear,
    /// <summary>Fast start, slowing to the end (quadratic).</summary>
    OutQuad,
    /// <summary>Slow start, speeding up to the end (quadratic).</summary>
    InQuad,
    /// <summary>Slow at both ends, fastest in the middle.</summary>
    InOutQuad,
    /// <summary>Overshoots the end a little and settles back (a pop).</summary>
    OutBack,
}

/// <summary>The curves behind <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>The library's default curve: quick start, soft landing.</summary>
    public const Ease DefaultCurve = Ease.OutQuad;

    /// <summary>The eased share of the way at progress t (clamped to 0..1): 0 at the start, 1 at the end.</summary>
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
