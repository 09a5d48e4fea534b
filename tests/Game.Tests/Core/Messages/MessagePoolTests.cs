/*
 * Exercises the message pool in two ways: first as a standalone object, then through the static
 * bus, where a pooled message is sent and comes back. The standalone tests cover the size limit,
 * taking from a missing pool, a message of the wrong class and resizing. The bus tests depend on
 * _f.CreateBus() having run, because PooledWindowMessage reaches its pool through
 * CoreMessageManager. Tests that provoke an error line announce it with Log.Expect before causing
 * it.
 */
namespace Critterfold.Tests;

/// <summary>
/// Test classes that share an xUnit collection do not run in parallel with each other, which
/// matters for the byte count taken in the last test.
/// </summary>
[Collection("Allocation measurements")]
public class MessagePoolTests : IDisposable
{
    private readonly BusFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class A : Message { }
    private sealed class B : Message { }

    /// <summary>
    /// With a size of 20, the twenty-first message is dropped and messages[19] is on top. With a
    /// size of 0 nothing is kept, so there is no top message to compare.
    /// </summary>
    [Theory]
    [InlineData(20, 21, 20)]
    [InlineData(20, 5, 5)]
    [InlineData(0, 3, 0)]
    public void A_full_pool_drops_what_is_handed_back(int defaultSize, int handedBack, int kept)
    {
        var pool = new MessagePool(defaultSize);
        var messages = Enumerable.Range(0, handedBack).Select(_ => new A()).ToList();
        foreach (var m in messages) pool.AddMessageToPool(m);
        Assert.Equal(kept, pool.CountOf(typeof(A)));
        if (kept > 0) Assert.Same(messages[kept - 1], pool.RemoveMessageFromPool<A>()); // last in, first out
        Assert.Empty(_f.Log.Entries);
    }

    [Fact]
    public void Taking_from_a_class_without_a_pool_answers_none_and_makes_no_pool()
    {
        var pool = new MessagePool(20);
        Assert.Null(pool.RemoveMessageFromPool<A>());
        Assert.False(pool.HasPool(typeof(A)));
    }

    [Fact]
    public void A_pooled_message_of_another_class_is_lost_with_the_mismatch_line()
    {
        _f.Log.Expect("Type mismatch between RemoveMessageFromPool call and message stored in pool! Unable to");
        var pool = new MessagePool(20);
        // Pushing straight onto the returned pool files a B under the key A, the mismatch this
        // test needs.
        pool.CreatePool(typeof(A), 5).Push(new B());
        Assert.Null(pool.RemoveMessageFromPool<A>());
        // The wrong message has been popped and is not put back, so the count goes from 1 to 0.
        Assert.Equal(0, pool.CountOf(typeof(A)));
        // The expected text comes from a real failing cast, so the test does not hard-code the
        // runtime's wording. The step through object is needed because a direct cast between two
        // unrelated sealed classes does not compile.
        string castText = Assert.Throws<InvalidCastException>(() => (A)(object)new B()).Message;
        Assert.Equal(new[] { "Type mismatch between RemoveMessageFromPool call and message stored in pool! " + castText }, _f.Errors);
    }

    [Fact]
    public void A_second_pool_for_a_class_is_refused_and_the_first_stays()
    {
        _f.Log.Expect("Trying to create Message Pool that is already present! An item with the same key has");
        var pool = new MessagePool(20);
        var first = pool.CreatePool(typeof(A), 3);
        // The refused call still answers with the existing pool, and its size of 9 is ignored.
        Assert.Same(first, pool.CreatePool(typeof(A), 9));
        Assert.Equal(3, pool.PoolSizeOf(typeof(A)));
        var line = Assert.Single(_f.Errors);
        Assert.StartsWith("Trying to create Message Pool that is already present! An item with the same key has already been added.", line);
    }

    [Fact]
    public void A_pool_size_is_set_silently_grows_and_never_shrinks()
    {
        _f.Log.Expect("Cannot reduce size of existing pool! A");
        var pool = new MessagePool(20);
        pool.SetPoolSize<A>(30);
        Assert.Empty(_f.Log.Entries);
        // 30 to 10 is refused with an error and leaves 30 in place, while the later 40 is
        // accepted.
        pool.SetPoolSize<A>(10);
        Assert.Equal(new[] { "Cannot reduce size of existing pool! A" }, _f.Errors);
        Assert.Equal(30, pool.PoolSizeOf(typeof(A)));
        pool.SetPoolSize<A>(40);
        Assert.Equal(40, pool.PoolSizeOf(typeof(A)));
    }

    /// <summary>A pooled message like the window messages: taken with Create, cleared and handed back after its delivery.</summary>
    private sealed class PooledWindowMessage : TaggedMessage
    {
        public object? window;

        /// <summary>
        /// Both fields are set whether the message came from the pool or was newly made, so a
        /// caller cannot tell the two apart.
        /// </summary>
        public static PooledWindowMessage Create(object inWindow, string inTag)
        {
            var message = CoreMessageManager.MessagePool.RemoveMessageFromPool<PooledWindowMessage>() ?? new PooledWindowMessage();
            message.window = inWindow;
            message._tag = inTag;
            return message;
        }

        /// <summary>
        /// The fields are cleared before the hand-back, so a message waiting in the pool keeps no
        /// window alive.
        /// </summary>
        public override void ReturnToPool()
        {
            _tag = "";
            window = null;
            CoreMessageManager.MessagePool.AddMessageToPool(this);
        }
    }

    [Fact]
    public void A_sent_pooled_message_is_back_on_top_of_its_pool_with_its_fields_cleared()
    {
        _f.CreateBus();
        PooledWindowMessage? kept = null;
        string? tagSeen = null;
        // The tag is copied inside the listener because the message is already cleared by the time
        // the send returns.
        CoreMessageManager.AddListener<PooledWindowMessage>(m => { kept = m; tagSeen = m.GetTag(); }, "UI_Window_Main");
        var sent = PooledWindowMessage.Create(new object(), "UI_Window_Main");
        CoreMessageManager.SendTaggedMessage(sent);

        Assert.Equal("UI_Window_Main", tagSeen);
        Assert.Same(sent, kept);
        Assert.Equal(("", (object?)null), (kept!.GetTag(), kept.window));
        // The pool holds just the one returned message, so the next Create must hand out the same
        // instance.
        var again = PooledWindowMessage.Create(new object(), "UI_Window_Shop");
        Assert.Same(sent, again);
        Assert.Equal(20, CoreMessageManager.MessagePool.PoolSizeOf(typeof(PooledWindowMessage)));
    }

    private sealed class Counter
    {
        public int calls;
        public void On(PooledWindowMessage message) => calls++;
        public void OnAny(Message message) => calls++;
    }

    [Fact]
    public void Steady_pooled_sends_allocate_nothing()
    {
        _f.CreateBus();
        var counters = Enumerable.Range(0, 10).Select(_ => new Counter()).ToArray();
        foreach (var c in counters)
        {
            CoreMessageManager.AddListener<PooledWindowMessage>(c.On, "UI_Window_Main");
            CoreMessageManager.AddListener("PooledWindowMessage", c.OnAny);
        }
        var window = new object();
        // These warm-up sends let the message, its pool and anything built on first use come into
        // being before the measurement starts.
        for (int i = 0; i < 10; i++) CoreMessageManager.SendTaggedMessage(PooledWindowMessage.Create(window, "UI_Window_Main"));

        // The counter covers the current thread alone, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) CoreMessageManager.SendTaggedMessage(PooledWindowMessage.Create(window, "UI_Window_Main"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each counter listens twice, by type with a tag and by class name, and hears 10 + 1000
        // sends, which makes 2020 calls. This also proves that the measured sends were really
        // delivered.
        Assert.All(counters, c => Assert.Equal(2 * 1010, c.calls));
    }
}
