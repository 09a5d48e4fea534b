/*
 * Checks that a settled frame with 200 behaviours, 50 coroutines and a registered hook allocates
 * no memory. Everything is created first and run for 30 steps, so only repeated work falls into
 * the measured ones.
 */
using System.Collections;

namespace Critterfold.Tests;

[Collection("Allocation measurements")]
public class AllocationTests : HostTest
{
    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Raised by three callbacks, so the final check proves that they really ran.
        /// </summary>
        public int N;
        protected override void FixedUpdate() => N++;
        protected override void Update() => N++;
        protected override void LateUpdate() => N++;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var hosts = new List<Ticker>();
        for (int i = 0; i < 200; i++) hosts.Add(new GameObject("t" + i).AddComponent<Ticker>());
        for (int i = 0; i < 50; i++) hosts[i].StartCoroutine(Forever());
        using var hook = EngineLoop.Register(new HookSlot(FramePhase.Update, 0), () => { });
        Host.Step(30);

        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(100)));
        Assert.True(hosts[0].N > 300);
    }
}
