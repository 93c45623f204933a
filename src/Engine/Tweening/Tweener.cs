using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of one value from its start (read when it starts) to an end value. Default ease: OutQuad.</summary>
public abstract class Tweener : Tween
{
    internal Tweener(float duration) : base(Ease.OutQuad) => Core.Duration = Math.Max(0f, duration);

    /// <inheritdoc />
    public override float Duration => Core.Duration;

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

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float end, float duration) : Tweener(duration)
{
    private float _start, _end = end, _change;

    internal override bool Startup()
    {
        _start = getter();
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    private protected override void Apply(float e) => setter(_start + _change * e);
    private protected override void ApplyEnd() => setter(_end);
    private protected override void ApplyStart() => setter(_start);
}

internal sealed class DoubleTweener(Func<double> getter, Action<double> setter, double end, float duration) : Tweener(duration)
{
    private double _start, _end = end, _change;

    internal override bool Startup()
    {
        _start = getter();
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    // The ease stays single precision; only the value is double.
    private protected override void Apply(float e) => setter(_start + _change * e);
    private protected override void ApplyEnd() => setter(_end);
    private protected override void ApplyStart() => setter(_start);
}

internal sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : Tweener(duration)
{
    private Vector3 _start, _end = end, _change;

    internal override bool Startup()
    {
        _start = getter();
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    private protected override void Apply(float e) => setter(_start + _change * e);
    private protected override void ApplyEnd() => setter(_end);
    private protected override void ApplyStart() => setter(_start);
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration) : Tweener(duration)
{
    private Color _start, _end = end, _change;

    internal override bool Startup()
    {
        _start = getter();
        if (Relative)
            _end = new Color(_end.R + _start.R, _end.G + _start.G, _end.B + _start.B, _end.A + _start.A);
        _change = new Color(_end.R - _start.R, _end.G - _start.G, _end.B - _start.B, _end.A - _start.A);
        return true;
    }

    private protected override void Apply(float e) =>
        setter(new Color(_start.R + _change.R * e, _start.G + _change.G * e, _start.B + _change.B * e, _start.A + _change.A * e));

    private protected override void ApplyEnd() => setter(_end);
    private protected override void ApplyStart() => setter(_start);
}
