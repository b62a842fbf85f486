namespace Quiz.Engine;

/// <summary>Easing curves: how much of a tween's change is done after a fraction of its time.</summary>
public enum Ease
{
    /// <summary>The scene's default curve (<see cref="Tweens.DefaultEase"/>); evaluated alone it is out-quad.</summary>
    Default,
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Quadratic, accelerating.</summary>
    InQuad,
    /// <summary>Quadratic, decelerating.</summary>
    OutQuad,
    /// <summary>Quadratic, accelerating then decelerating.</summary>
    InOutQuad,
    /// <summary>Cubic, accelerating.</summary>
    InCubic,
    /// <summary>Cubic, decelerating.</summary>
    OutCubic,
    /// <summary>Cubic, both ends.</summary>
    InOutCubic,
    /// <summary>Quartic, accelerating.</summary>
    InQuart,
    /// <summary>Quartic, decelerating.</summary>
    OutQuart,
    /// <summary>Quartic, both ends.</summary>
    InOutQuart,
    /// <summary>Exponential, accelerating: 2^(10 (f - 1)).</summary>
    InExpo,
    /// <summary>Exponential, decelerating: 1 - 2^(-10 f).</summary>
    OutExpo,
    /// <summary>Exponential, both ends.</summary>
    InOutExpo,
    /// <summary>Pulls back a little before leaving.</summary>
    InBack,
    /// <summary>Overshoots a little before settling.</summary>
    OutBack,
    /// <summary>Pulls back and overshoots.</summary>
    InOutBack,
    /// <summary>Springs in.</summary>
    InElastic,
    /// <summary>Springs out past the end and settles.</summary>
    OutElastic,
    /// <summary>Springs at both ends.</summary>
    InOutElastic,
}

/// <summary>The easing curves as functions of the time fraction (0 to 1).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    private const float ElasticStep = 2f * MathF.PI / 3f;
    private const float ElasticStepInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The share of the change done at time fraction <paramref name="f"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float f)
    {
        if (f <= 0f)
            return 0f;
        if (f >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Default:
                return Evaluate(Ease.OutQuad, f);
            case Ease.Linear:
                return f;
            case Ease.InQuad:
                return f * f;
            case Ease.OutQuad:
                return 1f - (1f - f) * (1f - f);
            case Ease.InOutQuad:
                return f < 0.5f ? 2f * f * f : 1f - Pow(-2f * f + 2f, 2) / 2f;
            case Ease.InCubic:
                return f * f * f;
            case Ease.OutCubic:
                return 1f - Pow(1f - f, 3);
            case Ease.InOutCubic:
                return f < 0.5f ? 4f * f * f * f : 1f - Pow(-2f * f + 2f, 3) / 2f;
            case Ease.InQuart:
                return f * f * f * f;
            case Ease.OutQuart:
                return 1f - Pow(1f - f, 4);
            case Ease.InOutQuart:
                return f < 0.5f ? 8f * f * f * f * f : 1f - Pow(-2f * f + 2f, 4) / 2f;
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * f - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * f);
            case Ease.InOutExpo:
                return f < 0.5f ? MathF.Pow(2f, 20f * f - 10f) / 2f : (2f - MathF.Pow(2f, -20f * f + 10f)) / 2f;
            case Ease.InBack:
                return (BackOvershoot + 1f) * f * f * f - BackOvershoot * f * f;
            case Ease.OutBack:
                {
                    float g = f - 1f;
                    return 1f + (BackOvershoot + 1f) * g * g * g + BackOvershoot * g * g;
                }
            case Ease.InOutBack:
                return f < 0.5f
                    ? Pow(2f * f, 2) * ((BackInOut + 1f) * 2f * f - BackInOut) / 2f
                    : (Pow(2f * f - 2f, 2) * ((BackInOut + 1f) * (f * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * f - 10f) * MathF.Sin((f * 10f - 10.75f) * ElasticStep);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * f) * MathF.Sin((f * 10f - 0.75f) * ElasticStep) + 1f;
            case Ease.InOutElastic:
                return f < 0.5f
                    ? -(MathF.Pow(2f, 20f * f - 10f) * MathF.Sin((20f * f - 11.125f) * ElasticStepInOut)) / 2f
                    : MathF.Pow(2f, -20f * f + 10f) * MathF.Sin((20f * f - 11.125f) * ElasticStepInOut) / 2f + 1f;
            default:
                return f;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++)
            r *= x;
        return r;
    }
}
