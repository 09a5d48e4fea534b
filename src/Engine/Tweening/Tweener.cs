using System.Numerics;

namespace Critterfold.Engine.Tweening;

/// <summary>A tween of one value between a start and an end value.</summary>
public abstract class Tweener : Tween
{
    internal bool isRelative;
    internal bool isFrom;
    internal bool snapping;
    internal bool startGiven;
    internal bool endAbsolute;

    internal override void Reset()
    {
        base.Reset();
        isRelative = false; isFrom = false; snapping = false; startGiven = false; endAbsolute = false;
    }

    /// <summary>
    /// Turns this into a tween from the given value (relative: the current value plus the given one) to
    /// the current value, and puts the target at the from-value now. When a start value was given, that
    /// start counts as the current value.
    /// </summary>
    public abstract Tweener From(bool isRelative = false);
}

/// <summary>A value tween of one value type over a getter and a setter.</summary>
public sealed class TweenerCore<T> : Tweener where T : struct
{
    internal ValueOps<T> ops = null!;
    internal T startValue, endValue, changeValue;
    internal Func<T>? getter;
    internal Action<T>? setter;
    // Shortcuts use static delegates over the tween itself, so building one captures nothing.
    internal Func<TweenerCore<T>, T>? targetGetter;
    internal Action<TweenerCore<T>, T>? targetSetter;
    internal Action<TweenerCore<T>>? valuesResolved;
    internal int propertyId;
    internal RotateMode rotateMode;
    internal Quaternion baseRotation;

    public T StartValue => startValue;
    public T EndValue => endValue;

    internal override void Reset()
    {
        base.Reset();
        startValue = endValue = changeValue = default;
        getter = null; setter = null; targetGetter = null; targetSetter = null; valuesResolved = null;
        propertyId = 0; rotateMode = RotateMode.Fast; baseRotation = Quaternion.Identity;
    }

    internal T GetValue() => targetGetter != null ? targetGetter(this) : getter!();

    internal void SetValue(T v)
    {
        if (TargetIsDead) return;
        if (targetSetter != null) targetSetter(this, v); else setter!(v);
    }

    internal override void Startup()
    {
        if (startupDone) return;
        startupDone = true;
        if (!startGiven) startValue = GetValue();
        if (isRelative && !endAbsolute) endValue = ops.Add(startValue, endValue);
        endAbsolute = true;
        Resolve();
    }

    private void Resolve()
    {
        valuesResolved?.Invoke(this);
        changeValue = ops.Sub(endValue, startValue);
    }

    internal override void ApplyAt(int prevCycle, double prevPosition, bool callbacks)
    {
        float eased = Eased(LocalRatio(completedLoops, cycleRatio));
        T v = loopType == LoopType.Incremental && completedLoops > 0
            ? ops.Evaluate(startValue, endValue, changeValue, completedLoops + eased)
            : ops.Evaluate(startValue, endValue, changeValue, eased);
        if (snapping) v = ops.Snap(v);
        SetValue(v);
    }

    /// <summary>Replaces the start value (and the duration when given) and puts the target at it.</summary>
    public TweenerCore<T> ChangeStartValue(T newStartValue, float newDuration = -1f)
    {
        if (!active) return this;
        startValue = newStartValue;
        startGiven = true;
        if (newDuration > 0f) duration = newDuration;
        if (startupDone) Resolve();
        SetValue(newStartValue);
        return this;
    }

    /// <summary>
    /// Replaces the end value (an absolute value); with <paramref name="snapStartValue"/> the target's
    /// current value becomes the new start.
    /// </summary>
    public TweenerCore<T> ChangeEndValue(T newEndValue, bool snapStartValue = false) => ChangeEndValue(newEndValue, -1f, snapStartValue);

    public TweenerCore<T> ChangeEndValue(T newEndValue, float newDuration, bool snapStartValue = false)
    {
        if (!active) return this;
        endValue = newEndValue;
        endAbsolute = true;
        if (newDuration > 0f) duration = newDuration;
        if (snapStartValue) { startValue = GetValue(); startGiven = true; }
        if (startupDone) Resolve();
        return this;
    }

    /// <summary>Replaces both values; the target is put at the new start.</summary>
    public TweenerCore<T> ChangeValues(T newStartValue, T newEndValue, float newDuration = -1f)
    {
        if (!active) return this;
        endValue = newEndValue;
        endAbsolute = true;
        return ChangeStartValue(newStartValue, newDuration);
    }

    public override Tweener From(bool isRelative = false)
    {
        if (!active || startFired) return this;
        T current = startGiven ? startValue : GetValue();
        T fromValue = isRelative && !endAbsolute ? ops.Add(current, endValue) : endValue;
        this.isRelative = isRelative;
        isFrom = true;
        startValue = fromValue;
        startGiven = true;
        endValue = current;
        endAbsolute = true;
        if (startupDone) Resolve();
        SetValue(snapping ? ops.Snap(fromValue) : fromValue);
        return this;
    }
}
