using System.Numerics;

namespace Engine.Tweening;

/// <summary>The state of a tween of one value from its start (read when it starts) to an end value. Default ease: OutQuad.</summary>
internal abstract class TweenerCore : TweenCore
{
    internal float Length;

    internal override float Duration => Length;

    internal void Begin(float duration)
    {
        Reset(Ease.OutQuad);
        Length = Math.Max(0f, duration);
    }

    internal override bool Render(double time, float duration, bool atEnd, bool atStart, int loopIndex)
    {
        if (Target is EngineObject o && o.DestroyedFlag)
            return false;
        try
        {
            if (atEnd)
                ApplyEnd();
            else if (atStart)
                ApplyStart();
            else
                Apply(EaseCurve.Evaluate(EaseType, (float)time, duration, Overshoot, Period));
            return true;
        }
        catch (Exception ex)
        {
            System.Warn($"A tween could not set its value and was killed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Sets the value at eased fraction <paramref name="e"/>.</summary>
    private protected abstract void Apply(float e);

    /// <summary>Sets exactly the end value.</summary>
    private protected abstract void ApplyEnd();

    /// <summary>Sets exactly the start value.</summary>
    private protected abstract void ApplyStart();
}

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal interface ITweenMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);

    /// <summary><paramref name="start"/> + <paramref name="change"/> · <paramref name="e"/>.</summary>
    static abstract T At(T start, T change, float e);
}

/// <summary>A tween of one value from its start, read when it starts; a relative end is added to that start.</summary>
internal sealed class ValueTweener<T, TMath> : TweenerCore where TMath : struct, ITweenMath<T>
{
    private CorePool<ValueTweener<T, TMath>> _home = null!;
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private T _start = default!, _end = default!, _change = default!;

    internal ValueTweener<T, TMath> Init(CorePool<ValueTweener<T, TMath>> home, Func<T> getter, Action<T> setter, T end, float duration)
    {
        Begin(duration);
        (_home, _getter, _setter, _end) = (home, getter, setter, end);
        return this;
    }

    internal override void Return()
    {
        (_getter, _setter) = (null!, null!);
        _home.Return(this);
    }

    internal override bool Startup()
    {
        _start = _getter();
        if (Relative)
            _end = TMath.Add(_end, _start);
        _change = TMath.Subtract(_end, _start);
        return true;
    }

    private protected override void Apply(float e) => _setter(TMath.At(_start, _change, e));
    private protected override void ApplyEnd() => _setter(_end);
    private protected override void ApplyStart() => _setter(_start);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float At(float start, float change, float e) => start + change * e;
}

// The ease stays single precision; only the value is double.
internal readonly struct DoubleMath : ITweenMath<double>
{
    public static double Add(double a, double b) => a + b;
    public static double Subtract(double a, double b) => a - b;
    public static double At(double start, double change, float e) => start + change * e;
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 At(Vector3 start, Vector3 change, float e) => start + change * e;
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static Color At(Color start, Color change, float e) =>
        new(start.R + change.R * e, start.G + change.G * e, start.B + change.B * e, start.A + change.A * e);
}
