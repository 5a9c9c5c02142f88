namespace Pellwyn.Platform;

/// <summary>Easing curves: each maps 0 to 0 and 1 to 1; <see cref="OutBack"/> overshoots a little on the way.</summary>
public enum Ease
{
    Linear,
    OutCubic,
    InOutCubic,
    OutBack,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutCubic:
                var u = 1f - t;
                return 1f - u * u * u;
            case Ease.InOutCubic:
                if (t < 0.5f)
                    return 4f * t * t * t;
                var v = -2f * t + 2f;
                return 1f - v * v * v * 0.5f;
            case Ease.OutBack:
                // A gentle overshoot, about 6 % past the end, that settles by the last moment.
                const float c1 = 1.2f;
                const float c3 = c1 + 1f;
                var w = t - 1f;
                return 1f + c3 * w * w * w + c1 * w * w;
            default:
                return t;
        }
    }
}
