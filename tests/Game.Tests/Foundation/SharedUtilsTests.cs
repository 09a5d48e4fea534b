/*
 * Checks the helpers that mostly turn one value into another: text, numbers, sizes, packed names,
 * enum positions, sorting and random choice. The first class needs no host, as its results depend
 * on the arguments alone, apart from the cache behind FastToLower and the culture that one test
 * swaps and restores. The second class derives from ScopedTest and covers the helpers that draw
 * random numbers, with a fixed seed, or that write to the log.
 */
using System.Globalization;

namespace Critterfold.Tests;

public class SharedUtilsTests
{
    [Fact]
    public void Fast_to_lower_converts_each_text_once()
    {
        // The random part makes the text new to the static cache, so the first call has to convert
        // it.
        var name = new string("MiXeD_Name_" + Guid.NewGuid().ToString("N").ToUpperInvariant());
        var first = CoreSharedUtils.FastToLower(name);
        Assert.Equal(name.ToLowerInvariant(), first);
        // A separate string with the same characters gives the very same result object, so the
        // cache goes by content and not by reference.
        Assert.Same(first, CoreSharedUtils.FastToLower(new string(name.ToCharArray())));
    }

    [Theory]
    [InlineData("Pimbos/ABC/Icon", "abc/icon", true)]
    [InlineData("Pimbos", "BOS", true)]
    [InlineData("Pimbos", "x", false)]
    public void Case_insensitive_contains(string source, string find, bool found) =>
        Assert.Equal(found, CoreSharedUtils.CaseInsensitiveContains(source, find));

    /// <summary>
    /// The id is lowered, gets a slash at each end where one is missing, and each double slash
    /// becomes one. In "a///b" the pass turns the first two slashes into one and leaves the third,
    /// so a pair remains.
    /// </summary>
    [Theory]
    [InlineData("Foo//Bar", "/foo/bar/")]
    [InlineData("/a/", "/a/")]
    [InlineData("a", "/a/")]
    [InlineData("a///b", "/a//b/")] // one pass only
    [InlineData("/", "/")]
    public void Repair_bundle_id(string id, string expected) => Assert.Equal(expected, CoreSharedUtils.RepairBundleIDString(id));

    [Fact]
    public void Repair_bundle_id_refuses_empty_text() =>
        Assert.Throws<ArgumentException>(() => CoreSharedUtils.RepairBundleIDString(""));

    [Theory]
    [InlineData("\u0001", "\\u0001")]
    [InlineData("\u001f", "\\u001F")]
    [InlineData("a\"b\\c/d", "a\\\"b\\\\c\\/d")]
    [InlineData("\b\t\n\f\r", "\\b\\t\\n\\f\\r")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Clean_for_json(string? text, string expected) => Assert.Equal(expected, CoreSharedUtils.CleanForJSON(text));

    /// <summary>
    /// The form is "id (name)". Text that does not split that way, such as "123" or "()", serves
    /// whole as both id and name.
    /// </summary>
    [Theory]
    [InlineData("123 (Blue Pimbo)", "123", "Blue Pimbo")]
    [InlineData("123", "123", "123")]
    [InlineData("()", "()", "()")]
    public void Packed_names(string packed, string id, string name)
    {
        Assert.Equal(id, CoreSharedUtils.GetDefIDFromPackedName(packed));
        Assert.Equal(name, CoreSharedUtils.GetDefNameFromPackedName(packed));
    }

    /// <summary>
    /// One matching half is enough: the same id with other names, or the same name with other ids.
    /// </summary>
    [Theory]
    [InlineData("1 (A)", "1 (B)", true)]
    [InlineData("1 (A)", "2 (A)", true)]
    [InlineData("1 (A)", "2 (B)", false)]
    public void Packed_names_equal_by_id_or_name(string a, string b, bool equal) =>
        Assert.Equal(equal, CoreSharedUtils.ArePackedDefNamesEqual(a, b));

    [Fact]
    public void Number_helpers()
    {
        Assert.Equal(50f, CoreSharedUtils.Map(5, 0, 10, 0, 100));
        // The target range may run downwards: 15 is halfway from 10 to 20, and halfway from 0 to
        // -2 is -1.
        Assert.Equal(-1f, SharedUtils.Map(15, 10, 20, 0, -2));
        // Each axis is mapped by itself: half of 0 to 10 is 5, half of 20 to 40 is 30.
        Assert.Equal(new Vector2(5, 30), CoreSharedUtils.Map(0.5f, Vector2.Zero, Vector2.One, new Vector2(0, 20), new Vector2(10, 40)));
        // The result is a fraction held between 0 and 1. A range without width, 10 to 10, gives 0
        // and not a division by zero.
        Assert.Equal((0.5f, 0f, 1f, 0f), (CoreSharedUtils.GetPercentage(15, 10, 20), CoreSharedUtils.GetPercentage(5, 10, 20),
            CoreSharedUtils.GetPercentage(25f, 10f, 20f), CoreSharedUtils.GetPercentage(10, 10, 10)));
        Assert.Equal(20f, CoreSharedUtils.GetValueFromPercentage(2f, 10f, 20f));
        Assert.Equal(0.25f, SharedUtils.GetPercentage(12.5f, 10f, 20f));
        Assert.Equal(15f, SharedUtils.GetValueFromPercentage(0.5f, -10f, 20f));
        // A remainder other than zero counts as odd: -3 leaves -1 and 2.5 leaves 0.5, so a
        // fraction is odd and never even.
        Assert.Equal((true, true, false, true, true), (CoreSharedUtils.IsOdd(-3), CoreSharedUtils.IsOdd(2.5f),
            CoreSharedUtils.IsEven(2.5f), CoreSharedUtils.IsEven(4f), SharedUtils.IsOdd(7)));
    }

    /// <summary>
    /// The last two digits decide first, so 11, 12, 13 and 112 take "th"; otherwise the last digit
    /// does. The sign plays no part, and int.MinValue is a case of its own because it has no
    /// positive int, which makes Math.Abs throw.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(0, "0th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(103, "103rd")]
    [InlineData(112, "112th")]
    [InlineData(-3, "-3rd")]
    [InlineData(int.MinValue, "-2147483648th")]
    public void Ordinal(int n, string expected) => Assert.Equal(expected, SharedUtils.Ordinal(n));

    /// <summary>
    /// Zero and negative values both print as "0", and a fraction below one has no leading zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(-5f, "0")]
    [InlineData(1234.5f, "1,234.5")]
    [InlineData(1234567f, "1,234,567")]
    [InlineData(0.125f, ".125")]
    public void Format_number(float value, string expected) => Assert.Equal(expected, SharedUtils.FormatNumber(value));

    /// <summary>
    /// Whole units, rounded down: 1048575 / 1024 is 1023. A negative count is read as unsigned, so
    /// -1 is 4294967295 bytes, just short of 4 GB, and shows 3.
    /// </summary>
    [Theory]
    [InlineData(1023, "BY 1023")]
    [InlineData(1024, "KB 1")]
    [InlineData(1048575, "KB 1023")]
    [InlineData(1048576, "MB 1")]
    [InlineData(1 << 30, "GB 1")]
    [InlineData(-1, "GB 3")]
    public void Get_size(int bytes, string expected) => Assert.Equal(expected, SharedUtils.GetSize(bytes));

    /// <summary>
    /// Units are steps of 1024, but a number that would show as 1000 or more moves up one. 1536000
    /// bytes are 1,500 KB, so they print as 1536000 / 1048576 = 1.465 MB. The sign is kept.
    /// </summary>
    [Theory]
    [InlineData(1536L, 1, "1.5 KB")]
    [InlineData(0L, 1, "0.0 bytes")]
    [InlineData(999L, 1, "999.0 bytes")]
    [InlineData(1023L, 0, "1 KB")]        // 1,023 rounds to 1000 or more, so one unit up
    [InlineData(1048575L, 1, "1.0 MB")]   // 1,024.0 KB would show, so one unit up
    [InlineData(5368709120L, 2, "5.00 GB")]
    [InlineData(long.MaxValue, 1, "8.0 EB")]
    [InlineData(-1536L, 1, "-1.5 KB")]
    [InlineData(1536000L, 3, "1.465 MB")]
    public void Format_bytes(long bytes, int decimals, string expected) =>
        Assert.Equal(expected, CoreSharedUtils.FormatBytesToMegaBytes(bytes, decimals));

    [Fact]
    public void Format_bytes_other_forms()
    {
        Assert.Equal("decimalPlaces", Assert.Throws<ArgumentOutOfRangeException>(() => CoreSharedUtils.FormatBytesToMegaBytes(1L, -1)).ParamName);
        Assert.Equal("1.5 KB", CoreSharedUtils.FormatBytesToMegaBytes(1536, 1));
        Assert.Equal("1.5 KB", CoreSharedUtils.FormatBytesToMegaBytes(1536.9f, 1));
        // The SharedUtils form has two decimals and a lower-case unit: 1572864 / 1048576 = 1.5.
        Assert.Equal("1.50 mb", SharedUtils.FormatBytesToMegaBytes(1572864));
    }

    [Fact]
    public void Int_sets_and_emote_packing()
    {
        // The repeated 2 merges in the set. Null text gives an empty set, while a part that is no
        // number throws.
        Assert.Equal(new HashSet<int> { 1, 2, 30 }, SharedUtils.StringToIntSet("1|2|2|30", '|'));
        Assert.Empty(SharedUtils.StringToIntSet(null, ','));
        Assert.Throws<FormatException>(() => SharedUtils.StringToIntSet("1,x", ','));

        var indices = new[] { 1, 2, 3, 4, 63 };
        int packed = SharedUtils.GetIntFromPersistentEmoteIndices(indices);
        // Each index takes six bits, the first one lowest, so 63 is the largest that fits. Five of
        // them use 30 bits and leave the sign bit alone.
        Assert.Equal(1 | 2 << 6 | 3 << 12 | 4 << 18 | 63 << 24, packed);
        Assert.Equal(indices, SharedUtils.GetPersistentEmoteIndicesFromInt(packed));
    }

    [Fact]
    public void Colours()
    {
        // Channels run from 0 to 255 and are divided by 255: 51 becomes 0.2 and 102 becomes 0.4.
        // Alpha is full when left out.
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), SharedUtils.SetColor(51, 102, 255));
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 0f), SharedUtils.SetColor(51, 102, 255, 0));
        Assert.Equal(SharedUtils.SetColor(53, 83, 133), SharedUtils.LabelColor);
    }

    /// <summary>
    /// Declared out of order on purpose, so that a position by value (A, B, C) differs from one by
    /// declaration (B, A, C).
    /// </summary>
    private enum Shuffled { B = 2, A = 1, C = 3 }

    [Fact]
    public void Enum_positions_follow_the_values()
    {
        Assert.Equal(Shuffled.A, SharedUtils.EnumIndexToValue(0, Shuffled.C));
        Assert.Equal(Shuffled.C, SharedUtils.EnumIndexToValue(2, Shuffled.B));
        // A position below or above the range returns the second argument; the reverse lookup
        // answers -1 for an undefined value.
        Assert.Equal(Shuffled.B, SharedUtils.EnumIndexToValue(-1, Shuffled.B));
        Assert.Equal(Shuffled.B, SharedUtils.EnumIndexToValue(3, Shuffled.B));
        Assert.Equal(0, SharedUtils.EnumValueToIndex(Shuffled.A));
        Assert.Equal(1, SharedUtils.EnumValueToIndex(Shuffled.B));
        Assert.Equal(-1, SharedUtils.EnumValueToIndex((Shuffled)9));
    }

    /// <summary>
    /// The key is what gets sorted; the tag records the starting order, so that equal keys can be
    /// told apart.
    /// </summary>
    private sealed record Keyed(int key, string tag);

    [Fact]
    public void Insertion_sort_is_stable()
    {
        var items = new List<Keyed> { new(2, "a"), new(1, "b"), new(2, "c"), new(0, "d"), new(1, "e"), new(2, "f") };
        CoreSharedUtils.InsertionSort(items, (x, y) => x.key.CompareTo(y.key));
        // Key 0 is d, key 1 is b then e, key 2 is a, c, f: equal keys keep their order.
        Assert.Equal("dbeacf", string.Concat(items.Select(i => i.tag)));
        // A null list or a null comparison is let through without an exception.
        CoreSharedUtils.InsertionSort<Keyed>(null!, (x, y) => 0);
        CoreSharedUtils.InsertionSort(items, null!);
    }

    /// <summary>
    /// The third string has no partner in the two-item first list and is left out.
    /// </summary>
    [Fact]
    public void Tuple_list_pairs_by_index() =>
        Assert.Equal(new[] { (1, "a"), (2, "b") }, CoreSharedUtils.MakeTupleList(new List<int> { 1, 2 }, new List<string> { "a", "b", "c" }));

    [Fact]
    public void Numbers_ignore_a_comma_decimal_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separators can only be changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("1,5", 1.5f.ToString()); // the culture is in force
            Assert.Equal("1,234.5", SharedUtils.FormatNumber(1234.5f));
            Assert.Equal("1.5 KB", CoreSharedUtils.FormatBytesToMegaBytes(1536L, 1));
            Assert.Equal("1.50 mb", SharedUtils.FormatBytesToMegaBytes(1572864));
            // With the dot as group separator, a parse under the current culture could read "1.5"
            // as 15.
            Assert.Equal(1.5f / 255f, ColorUtils.CSVToColor("1.5,0,0").r);
            // The angle brackets belong to a Tuple type other than System.Tuple, which prints
            // parentheses.
            Assert.Equal("<1, 2.5>", new Tuple<int, float>(1, 2.5f).ToString());
        }
        finally
        {
            // Restored even when an assertion fails, or later tests on this thread would format
            // numbers with commas.
            CultureInfo.CurrentCulture = saved;
        }
    }
}

public class SharedUtilsRandomTests : ScopedTest
{
    [Fact]
    public void Random_choices_stay_in_range_and_keep_the_elements()
    {
        // The fixed seed makes every run draw the same numbers, so the checks on chance below
        // cannot fail now and then.
        Random.InitState(5);
        var list = new[] { "a", "b", "c" };
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(SharedUtils.Random(list));
            // For whole numbers the upper bound is excluded: 3 gives 0 to 2, and (2, 5) gives 2 to
            // 4. The float forms may reach their upper bound.
            Assert.InRange(SharedUtils.Randomize(3), 0, 2);
            Assert.InRange(SharedUtils.Randomize(2, 5), 2, 4);
            Assert.InRange(SharedUtils.Randomize(1.5f), 0f, 1.5f);
            Assert.InRange(SharedUtils.Randomize(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(list.ToHashSet(), seen);

        var array = Enumerable.Range(0, 30).ToArray();
        SharedUtils.ShuffleArray(array);
        Assert.NotEqual(Enumerable.Range(0, 30), array);
        // Sorted again, the array must equal the first range, so shuffling neither loses nor
        // doubles an element.
        Assert.Equal(Enumerable.Range(0, 30), array.OrderBy(x => x));
    }

    [Fact]
    public void Randomize_makes_the_low_end_twice_as_likely()
    {
        Random.InitState(8);
        var counts = new int[3];
        for (int i = 0; i < 30000; i++) counts[SharedUtils.Randomize(3)]++;
        // The weights are 2 : 1 : 1, so of 30000 draws about 15000 are 0 and 7500 each are 1 and
        // 2. The limits leave ten percent on either side.
        Assert.InRange(counts[0] / (double)counts[1], 1.8, 2.2);
        Assert.InRange(counts[2] / (double)counts[1], 0.9, 1.1);
    }

    [Fact]
    public void Enum_helpers_log_for_a_type_that_is_no_enumeration()
    {
        using var log = new LogCapture();
        log.Expect("EnumValueToIndex: Type Int32 must be an enum type!");
        log.Expect("IndexToEnumValue: Type Int32 must be an enum type!");
        // For a type that is no enum the fallback comes back, here 7, and the reverse lookup gives
        // -1; both log and neither throws.
        Assert.Equal(7, SharedUtils.EnumIndexToValue(0, 7));
        Assert.Equal(-1, SharedUtils.EnumValueToIndex(7));
        // Messages stand in the order of the calls, not in that of the Expect lines.
        Assert.Equal(new[] { "IndexToEnumValue: Type Int32 must be an enum type!", "EnumValueToIndex: Type Int32 must be an enum type!" },
            log.Messages);
    }
}
