namespace Critterfold.Engine.Animation;

/// <summary>Where in a clip a play time falls, and which events a stretch of play time passes.</summary>
internal static class ClipTiming
{
    // A frame far longer than a short looping clip would otherwise call its events hundreds of times.
    private const int MaxPassesPerFrame = 16;

    /// <summary>The clip time shown at play time <paramref name="t"/> (seconds since the start, repeats unrolled).</summary>
    public static float Sample(float t, float length, WrapMode wrap)
    {
        if (length <= 0f) return 0f;
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                float r = t % length;
                return r < 0f ? r + length : r;
            }
            case WrapMode.PingPong:
            {
                float p = t % (2f * length);
                if (p < 0f) p += 2f * length;
                return p <= length ? p : 2f * length - p;
            }
            default:
                return Math.Clamp(t, 0f, length);
        }
    }

    /// <summary>
    /// Fires each event of the clip once for every time play passes it between <paramref name="from"/>
    /// (included when the play has just started) and <paramref name="to"/>. Only forward play fires events.
    /// </summary>
    public static void FireEvents(AnimationClip clip, float from, float to, bool fromIncluded, WrapMode wrap, GameObject receiver, Object context)
    {
        var events = clip.eventList;
        if (events.Count == 0 || to < from || (to == from && !fromIncluded)) return;
        // A length read from content is not clamped by the setter.
        float length = Math.Max(0f, clip.length);
        if (length <= 0f || wrap is not (WrapMode.Loop or WrapMode.PingPong))
        {
            float lo = Math.Clamp(from, 0f, length), hi = Math.Clamp(to, 0f, length);
            if (hi > lo || fromIncluded) Forward(events, lo, hi, fromIncluded, receiver, context);
            return;
        }
        int k0 = (int)MathF.Floor(from / length), k1 = (int)MathF.Floor(to / length);
        bool skipped = false;
        if (k1 - k0 >= MaxPassesPerFrame)
        {
            k0 = k1 - MaxPassesPerFrame + 1;
            skipped = true;
        }
        for (int k = k0; k <= k1; k++)
        {
            bool first = k == k0 && !skipped;
            float a = first ? from - k * length : 0f;
            float b = k == k1 ? to - k * length : length;
            if (wrap == WrapMode.Loop)
                Forward(events, a, b, first ? fromIncluded : true, receiver, context);
            else if ((k & 1) == 0)
                // The turning point belongs to the half before it.
                Forward(events, a, b, first && fromIncluded, receiver, context);
            else
                Backward(events, length - b, length - a, first && fromIncluded, receiver, context);
            if (!receiver.IsAlive()) return;
        }
    }

    private static void Forward(List<AnimationEvent> events, float lo, float hi, bool loIncluded, GameObject receiver, Object context)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time > hi) break;
            if (e.time > lo || (loIncluded && e.time >= lo)) AnimationEventDispatch.Fire(receiver, e, context);
        }
    }

    // Play runs from hi down to lo: events in [lo, hi), or [lo, hi] when hi is the start, latest first.
    private static void Backward(List<AnimationEvent> events, float lo, float hi, bool hiIncluded, GameObject receiver, Object context)
    {
        for (int i = events.Count - 1; i >= 0; i--)
        {
            if (i >= events.Count) continue;
            var e = events[i];
            if (e.time < lo) break;
            if (e.time < hi || (hiIncluded && e.time <= hi)) AnimationEventDispatch.Fire(receiver, e, context);
        }
    }
}
