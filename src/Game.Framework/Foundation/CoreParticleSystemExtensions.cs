using System.Collections;

namespace Critterfold;

/// <summary>Emission, burst and start settings of particle systems, with three routines that a caller starts on a component of its own.</summary>
public static class CoreParticleSystemExtensions
{
    /// <summary>
    /// A routine: every <paramref name="inCheckTimeSeconds"/> of game time, switches the emission on when the
    /// player is within <paramref name="inRangeForEnable"/> of the system and off otherwise. Ends when the
    /// system or the player is gone or the system's own object is switched off.
    /// </summary>
    public static IEnumerator SetEmissionByRange(this ParticleSystem ps, Transform inPlayerTransform, float inRangeForEnable = 50f, float inCheckTimeSeconds = 1f)
    {
        if (!inPlayerTransform.IsAlive() || !ps.IsAlive()) yield break;
        var wait = new WaitForSeconds(inCheckTimeSeconds);
        while (ps.IsAlive() && ps.gameObject.activeSelf && inPlayerTransform.IsAlive())
        {
            ps.emission.enabled = Vector3.Distance(inPlayerTransform.position, ps.transform.position) <= inRangeForEnable;
            yield return wait;
        }
    }

    public static void SetEmissionEnabled(this ParticleSystem? ps, bool inEnabled)
    {
        if (ps.IsAlive()) ps.emission.enabled = inEnabled;
    }

    /// <summary>The upper constant of the emission rate over time.</summary>
    public static float GetEmissionRate(this ParticleSystem ps) => ps.emission.rateOverTime.constantMax;

    public static void SetEmissionRate(this ParticleSystem ps, float inRate) => ps.emission.rateOverTime = new MinMaxCurve(inRate);

    /// <summary>
    /// A routine that fires each burst of the emission once, by hand, from where the system stood when it
    /// began: a burst fires on the first frame at which the routine's clock has reached its time, with a
    /// count from its minimum to its maximum, both included. Cycle counts and repeat intervals play no part.
    /// </summary>
    public static IEnumerator EmitBurstCycle(this ParticleSystem ps)
    {
        if (!ps.IsAlive() || !ps.emission.enabled) yield break;
        float timer = 0f;
        int burstCount = ps.emission.burstCount;
        var emitPosition = ps.transform.position;
        if (burstCount == 0) yield break;
        var bursts = new Burst[burstCount];
        ps.emission.GetBursts(bursts);
        // A burst timed at or before the clock's start, at infinity or not a number never comes due; waiting for it would never end.
        int due = 0;
        foreach (var b in bursts)
            if (b.time > -1f && float.IsFinite(b.time)) due++;
        int fired = 0;
        float previousTimer = -1f;
        while (fired < due && ps.IsAlive())
        {
            for (int i = 0; i < bursts.Length; i++)
            {
                var b = bursts[i];
                if (!(previousTimer < b.time && b.time <= timer)) continue;
                var t = ps.transform;
                var standing = t.position;
                t.position = emitPosition;
                ps.Emit(Random.Range(b.minCount, b.maxCount + 1));
                fired++;
                t.position = standing;
            }
            yield return null;
            previousTimer = timer;
            timer += Time.deltaTime;
        }
    }

    /// <summary>Starts a <see cref="DoBurstEmit"/> routine on <paramref name="host"/> for each burst of the emission, in order; nothing without a host.</summary>
    public static void EmitBursts(this ParticleSystem ps, Behaviour? host)
    {
        if (!host.IsAlive() || !ps.IsAlive()) return;
        var bursts = new Burst[ps.emission.burstCount];
        ps.emission.GetBursts(bursts);
        foreach (var b in bursts) host.StartCoroutine(ps.DoBurstEmit(b));
    }

    /// <summary>
    /// A routine that plays one burst: waits its time, then for each of its cycles emits a count from the
    /// minimum up to but not including the maximum (the minimum when both are equal) and waits the repeat interval.
    /// </summary>
    public static IEnumerator DoBurstEmit(this ParticleSystem ps, Burst inBurst)
    {
        yield return new WaitForSeconds(inBurst.time);
        var interval = new WaitForSeconds(inBurst.repeatInterval);
        for (int cycle = 0; cycle < inBurst.cycleCount; cycle++)
        {
            if (!ps.IsAlive()) yield break;
            ps.Emit(Random.Range(inBurst.minCount, inBurst.maxCount));
            yield return interval;
        }
    }

    public static void SetStartColor(this ParticleSystem ps, Color inColor) => ps.main.startColor = new MinMaxGradient(inColor);

    public static Color GetStartColor(this ParticleSystem ps) => ps.main.startColor.color;

    public static void SetDuration(this ParticleSystem ps, float inDuration) => ps.main.duration = inDuration;

    public static void SetStartSpeed(this ParticleSystem ps, float inSpeed) => ps.main.startSpeed = new MinMaxCurve(inSpeed);

    public static void SetStartSize(this ParticleSystem ps, float inSize) => ps.main.startSize = new MinMaxCurve(inSize);
}
