/*
 * Exercises the general helpers for lists, dictionaries, sequences, paths, text replacement, JSON
 * cloning and type tests, mostly by comparing a result with a literal. Edge inputs such as null,
 * empty collections and indexes out of range are part of the contract checked here. The list
 * methods that use randomness have their own class, because they seed and compare the shared
 * Random state.
 */
namespace Critterfold.Tests;

public class CoreExtensionsTests
{
    /// <summary>
    /// The element is taken out first and the target index applies to the shortened list: moving B
    /// from 1 to 2 turns ACD into ACBD. A target past the end appends, and a negative one leaves
    /// the list as it was.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "ACBD")]
    [InlineData(2, 0, "CABD")]
    [InlineData(1, 9, "ACDB")]
    [InlineData(1, -1, "ABCD")]
    [InlineData(0, 3, "BCDA")]
    [InlineData(3, 0, "DABC")]
    [InlineData(2, 2, "ABCD")]
    public void Move_element(int from, int to, string expected)
    {
        var list = "ABCD".ToList();
        list.MoveElement(from, to);
        Assert.Equal(expected, new string(list.ToArray()));
    }

    [Fact]
    public void Add_if_absent_appends_once()
    {
        var list = new List<string> { "a" };
        Assert.True(list.AddIfAbsent("b"));
        Assert.False(list.AddIfAbsent("b"));
        Assert.False(list.AddIfAbsent("a"));
        Assert.Equal(new[] { "a", "b" }, list);
    }

    [Fact]
    public void List_queries()
    {
        var list = new List<string?> { null, "ab", "cd" };
        Assert.Equal("cd", list.GetLastItem());
        Assert.Null(new List<string>().GetLastItem());
        // The predicate throws on the null at index 0, yet the search goes on and finds "ab". An
        // exception from the predicate counts as no match, as the next line shows for a whole
        // list.
        Assert.Equal("ab", list.SafeFind(s => s!.StartsWith('a')));
        Assert.Null(list.SafeFind(s => throw new InvalidOperationException()));
        Assert.Equal(new[] { "ab", "cd" }, list.GetWhenTrue(s => s != null));
        // Extension methods can be called on null, so the helper itself has to answer for it.
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(list.IsNullOrEmpty());
        Assert.Equal((true, false, false), (list.IndexInRange(2), list.IndexInRange(3), list.InRange(-1)));
        Assert.Equal("ab", list.GetExistingEntryOrNull("ab"));
        Assert.Null(list.GetExistingEntryOrNull("zz"));
    }

    [Fact]
    public void Fast_reverse_reads_the_count_when_enumeration_starts()
    {
        var list = new List<int> { 1, 2 };
        var reversed = list.FastReverse();
        // Added after FastReverse was called but before anything is read, so 3 appears in the
        // result only because the reversal is lazy.
        list.Add(3);
        Assert.Equal(new[] { 3, 2, 1 }, reversed);
    }

    [Fact]
    public void Dictionary_helpers()
    {
        var dict = new Dictionary<string, string> { ["a"] = "1" };
        Assert.Equal("1", dict.GetExistingEntryOrNull("a"));
        Assert.Null(dict.GetExistingEntryOrNull("missing"));
        // Looking up a missing key must not insert it, so the dictionary still has a single entry.
        Assert.Single(dict);

        Assert.True(new Dictionary<int, int>().IsEqual(new Dictionary<int, int>(), (x, y) => x == y));
        Assert.True(((Dictionary<int, int>?)null).IsEqual(null, (x, y) => x == y));
        // Null equals null but not an empty dictionary.
        Assert.False(((Dictionary<int, int>?)null).IsEqual(new Dictionary<int, int>(), (x, y) => x == y));
        var copy = new Dictionary<string, string> { ["old"] = "x" };
        // The target starts with a different key, yet must equal the source afterwards.
        dict.CopyOver(copy);
        Assert.True(dict.IsEqual(copy, (x, y) => x == y));
        // Changing the copy makes the two differ, which proves that they are separate
        // dictionaries.
        copy["a"] = "2";
        Assert.False(dict.IsEqual(copy, (x, y) => x == y));
        Assert.True(((Dictionary<int, int>?)null).IsNullOrEmpty());
    }

    [Fact]
    public void Sequence_for_each_passes_indices_and_returns_the_sequence()
    {
        var seen = new List<string>();
        IEnumerable<string> items = new[] { "x", "y" };
        Assert.Same(items, items.ForEach((i, s) => seen.Add(i + s)));
        // A null action is allowed and just hands the sequence back. The cast chooses between the
        // overloads with and without an index.
        Assert.Same(items, items.ForEach((Action<string>?)null));
        Assert.Equal(new[] { "0x", "1y" }, seen);
    }

    /// <summary>
    /// A slash at index 0 is not treated as a separator, so "/c" comes back whole, whereas a
    /// trailing slash leaves an empty last element.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "c")]
    [InlineData("/c", "/c")]
    [InlineData("c", "c")]
    [InlineData("a/b/", "")]
    public void Last_path_element(string path, string expected) => Assert.Equal(expected, path.LastPathElement());

    [Fact]
    public void Asset_paths_round_trip_through_the_data_folder()
    {
        string data = Application.dataPath.Replace('\\', '/');
        Assert.Equal("Assets/UI/icon.png", (data + "/UI/icon.png").MakePathRelativeToAssets());
        Assert.Equal("Assets/UI/icon.png", (data.Replace('/', '\\') + "\\UI\\icon.png").MakePathRelativeToAssets());
        // A path outside the data folder keeps its full length; only its backslashes are turned
        // round.
        Assert.Equal("/elsewhere/a.png", "\\elsewhere\\a.png".MakePathRelativeToAssets());

        Assert.Equal(data + "/UI/icon.png", (data + "/UI/icon.png").MakePathNotRelativeToAssets());
        // The data folder here is not named "Assets", so nothing of its name is cut.
        Assert.Equal(data + "/Assets/UI/icon.png", "Assets/UI/icon.png".MakePathNotRelativeToAssets());
    }

    /// <summary>
    /// Neither side is a pattern: "." matches only a dot, "$1" and "$0" are inserted as written,
    /// and "(A)+" matches the four characters "(a)+" once, leaving the final "(a)" alone.
    /// </summary>
    [Theory]
    [InlineData("aXbxc", "x", "$1", "a$1b$1c")]
    [InlineData("a.b.c", ".", "-", "a-b-c")]
    [InlineData("Hello HELLO", "hello", "$0", "$0 $0")]
    [InlineData("(a)+(a)", "(A)+", "[x]", "[x](a)")]
    public void Case_insensitive_replace_is_literal(string text, string find, string with, string expected) =>
        Assert.Equal(expected, text.ReplaceCaseInsensitiveFind(find, with));

    public class Record
    {
        /// <summary>
        /// The data is held in public fields, the members that JsonUtility serialises.
        /// </summary>
        public int number;
        public string? text;
        public List<int> values = new();
    }

    [Fact]
    public void Json_clones()
    {
        var source = new Record { number = 4, text = "t", values = { 1, 2 } };
        var clone = source.CloneWithJsonUtility<Record>()!;
        Assert.NotSame(source, clone);
        Assert.Equal((4, "t"), (clone.number, clone.text));
        Assert.Equal(new[] { 1, 2 }, clone.values);
        Assert.Null(((object?)null).CloneWithJsonUtility<Record>());

        var target = new Record { number = 9 };
        source.CloneWithJsonUtilityWithOverwrite(target);
        Assert.Equal((4, "t"), (target.number, target.text));
        // The overwrite fills the existing target but must give it a list of its own, or later
        // edits to one record would show up in the other.
        Assert.NotSame(source.values, target.values);
    }

    /// <summary>
    /// Structs such as decimal, Guid and Color count as simple, as does string; a class with fields
    /// and an array do not.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(decimal), true)]
    [InlineData(typeof(Guid), true)]
    [InlineData(typeof(Color), true)]
    [InlineData(typeof(Record), false)]
    [InlineData(typeof(int[]), false)]
    public void Simple_types(Type type, bool simple) => Assert.Equal(simple, type.IsSimpleType());
}

/// <summary>
/// Checks both which elements the random list helpers choose and how many draws they take from
/// Random. The draw count matters because any extra draw shifts every later result of a seeded
/// stream.
/// </summary>
public class CoreListRandomTests : ScopedTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void Get_random_draws_only_with_a_choice(int count)
    {
        using var log = new LogCapture();
        if (count == 0) log.Expect("No elements in list on GetRandom call");
        var list = Enumerable.Range(10, count).ToList();
        // Predicts the outcome: seed, save the state, make the one draw expected from GetRandom,
        // save the state after it, then rewind. GetRandom must now pick the same index and end in
        // the same state.
        Random.InitState(7);
        var before = Random.state;
        // The lower limit of 1 keeps the range valid when the list is empty.
        int expectedIndex = Random.Range(0, Math.Max(count, 1));
        var afterOneDraw = Random.state;
        Random.state = before;

        int got = list.GetRandom();

        if (count == 0)
        {
            Assert.Equal(0, got);
            Assert.Equal("No elements in list on GetRandom call", Assert.Single(log.Entries).Message);
        }
        else Assert.Empty(log.Entries);
        // With zero or one element there is nothing to choose, so the stream must not move.
        Assert.Equal(count > 1 ? afterOneDraw : before, Random.state);
        if (count == 1) Assert.Equal(10, got);
        if (count > 1) Assert.Equal(list[expectedIndex], got);
    }

    [Fact]
    public void Shuffle_keeps_the_multiset_and_draws_once_per_element()
    {
        Random.InitState(3);
        // The modulo creates duplicates (0 to 4 occur six times, 5 and 6 five times), so the
        // sorted comparison also notices a value that was lost or doubled.
        var list = Enumerable.Range(0, 40).Select(i => i % 7).ToList();
        var original = list.ToList();
        list.Shuffle();
        Assert.NotEqual(original, list);
        Assert.Equal(original.OrderBy(x => x), list.OrderBy(x => x));

        var single = new List<string> { "only" };
        // Unlike GetRandom, Shuffle draws even for a single element.
        var before = Random.state;
        single.Shuffle();
        Assert.NotEqual(before, Random.state);
        Assert.Equal(new[] { "only" }, single);
    }

    [Fact]
    public void Shuffle_on_an_own_stream_leaves_the_shared_stream_unchanged()
    {
        // Derives a second state from another seed, then puts the shared one back, so both streams
        // are known before the shuffle.
        Random.InitState(11);
        var shared = Random.state;
        Random.InitState(99);
        var own = Random.state;
        var start = own;
        Random.state = shared;

        var a = Enumerable.Range(0, 20).ToList();
        a.Shuffle(ref own);
        Assert.Equal(shared, Random.state);
        Assert.NotEqual(start, own);

        var b = Enumerable.Range(0, 20).ToList();
        // Replaying from the same start state must give the same order and the same end state,
        // which makes the shuffle reproducible.
        var again = start;
        b.Shuffle(ref again);
        Assert.Equal(a, b);
        Assert.Equal(own, again);
        Assert.Equal(shared, Random.state);
    }

    [Fact]
    public void Remove_random()
    {
        using var log = new LogCapture();
        log.Expect("No elements in list on RemoveRandom call");
        Assert.Equal("No elements in list on RemoveRandom call",
            Assert.Throws<IndexOutOfRangeException>(() => new List<int>().RemoveRandom()).Message);
        Assert.Null(new List<string>().RemoveRandomOrDefault());
        // A single entry for two calls on empty lists: RemoveRandom logs and throws, while
        // RemoveRandomOrDefault returns null in silence.
        Assert.Equal("No elements in list on RemoveRandom call", Assert.Single(log.Entries).Message);

        var list = new List<int> { 1, 2, 3 };
        int removed = list.RemoveRandom();
        // The remaining elements keep their order, so the gap may not be filled by swapping in the
        // last one.
        Assert.Equal(new[] { 1, 2, 3 }.Where(x => x != removed), list);
    }
}
