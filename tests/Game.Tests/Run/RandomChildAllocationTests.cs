namespace Critterfold.Tests.Run;

/// <summary>A prop that picks one of its children is made ahead in its pool and first shown mid-run: that first
/// showing allocates nothing.</summary>
[Collection("Allocation measurements")]
public sealed class RandomChildAllocationTests : IDisposable
{
    private readonly TrackObjectFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_showing_of_props_made_ahead_allocates_nothing(int inKinds)
    {
        var names = new[] { "Lean", "Straight", "Umbrella" }.Take(inKinds).ToArray();
        var template = DecorationTests.WithChildren("Palm", names);
        // Every code path met once, on a prop of its own.
        var warm = Object.Instantiate(template);
        warm.SetActive(true);
        var group = Object.Instantiate(template);
        warm.GetComponent<FrolixRandomChild>()!.otherObjects = new GameObject?[] { group };
        warm.SetActive(false);
        warm.SetActive(true);
        var made = new GameObject[20];
        for (int i = 0; i < made.Length; i++) made[i] = Object.Instantiate(template);
        var partner = made[^1];
        made[0].GetComponent<FrolixRandomChild>()!.otherObjects = new GameObject?[] { partner };

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < made.Length; i++) made[i].SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        foreach (var go in made)
            Assert.Equal(1, Enumerable.Range(0, go.transform.childCount).Count(c => go.transform.GetChild(c).gameObject.activeSelf));
    }
}
