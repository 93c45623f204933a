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

internal sealed class FloatTweener : TweenerCore
{
    private Func<float> _getter = null!;
    private Action<float> _setter = null!;
    private float _start, _end, _change;

    internal FloatTweener Init(Func<float> getter, Action<float> setter, float end, float duration)
    {
        Begin(duration);
        (_getter, _setter, _end) = (getter, setter, end);
        return this;
    }

    internal override void Return()
    {
        (_getter, _setter) = (null!, null!);
        System.Floats.Return(this);
    }

    internal override bool Startup()
    {
        _start = _getter();
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    private protected override void Apply(float e) => _setter(_start + _change * e);
    private protected override void ApplyEnd() => _setter(_end);
    private protected override void ApplyStart() => _setter(_start);
}

internal sealed class DoubleTweener : TweenerCore
{
    private Func<double> _getter = null!;
    private Action<double> _setter = null!;
    private double _start, _end, _change;

    internal DoubleTweener Init(Func<double> getter, Action<double> setter, double end, float duration)
    {
        Begin(duration);
        (_getter, _setter, _end) = (getter, setter, end);
        return this;
    }

    internal override void Return()
    {
        (_getter, _setter) = (null!, null!);
        System.Doubles.Return(this);
    }

    internal override bool Startup()
    {
        _start = _getter();
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    // The ease stays single precision; only the value is double.
    private protected override void Apply(float e) => _setter(_start + _change * e);
    private protected override void ApplyEnd() => _setter(_end);
    private protected override void ApplyStart() => _setter(_start);
}

internal sealed class Vector3Tweener : TweenerCore
{
    private Func<Vector3> _getter = null!;
    private Action<Vector3> _setter = null!;
    private Vector3 _start, _end, _change;

    internal Vector3Tweener Init(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        Begin(duration);
        (_getter, _setter, _end) = (getter, setter, end);
        return this;
    }

    internal override void Return()
    {
        (_getter, _setter) = (null!, null!);
        System.Vectors.Return(this);
    }

    internal override bool Startup()
    {
        _start = _getter();
        if (Relative)
            _end += _start;
        _change = _end - _start;
        return true;
    }

    private protected override void Apply(float e) => _setter(_start + _change * e);
    private protected override void ApplyEnd() => _setter(_end);
    private protected override void ApplyStart() => _setter(_start);
}

internal sealed class ColorTweener : TweenerCore
{
    private Func<Color> _getter = null!;
    private Action<Color> _setter = null!;
    private Color _start, _end, _change;

    internal ColorTweener Init(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        Begin(duration);
        (_getter, _setter, _end) = (getter, setter, end);
        return this;
    }

    internal override void Return()
    {
        (_getter, _setter) = (null!, null!);
        System.Colors.Return(this);
    }

    internal override bool Startup()
    {
        _start = _getter();
        if (Relative)
            _end = new Color(_end.R + _start.R, _end.G + _start.G, _end.B + _start.B, _end.A + _start.A);
        _change = new Color(_end.R - _start.R, _end.G - _start.G, _end.B - _start.B, _end.A - _start.A);
        return true;
    }

    private protected override void Apply(float e) =>
        _setter(new Color(_start.R + _change.R * e, _start.G + _change.G * e, _start.B + _change.B * e, _start.A + _change.A * e));

    private protected override void ApplyEnd() => _setter(_end);
    private protected override void ApplyStart() => _setter(_start);
}
