/*
 * Pins the text format of chart rows: splitting and writing lines, splitting and writing headers,
 * and mapping values onto header names. Fast paths are held against plain ones, SplitLine against
 * ReferenceSplit and ChartHeader against MapOntoHeaders, so a change of the rules has to be made
 * on both sides. Random values also go through WriteLine and SplitLine and must come back
 * unchanged. RandomValue serves the scrambler's tests as well, and may only make text that
 * WriteLine accepts.
 */
namespace Critterfold.Tests.Data;

public class ChartRowFormatTests
{
    /// <summary>
    /// Quotes switch comma splitting off and on and are dropped themselves, so x"y"z is xyz and a
    /// doubled quote adds nothing. A backtick reads as a quote character. A value still inside an
    /// open quote when the line ends is lost: a,"b gives only a.
    /// </summary>
    [Theory]
    [InlineData("a,b", "a", "b")]
    [InlineData("a,", "a", "")]
    [InlineData(",a", "", "a")]
    [InlineData("a,,b", "a", "", "b")]
    [InlineData("\"x,y\",z", "x,y", "z")]
    [InlineData("x\"y\"z", "xyz")]
    [InlineData("\"a\"\"b\"", "ab")]
    [InlineData("a`b", "a\"b")]
    [InlineData("\"a`,b\",c", "a\",b", "c")]
    [InlineData("`,`", "\"", "\"")]
    [InlineData("a,\"b", "a")]
    [InlineData("a,\"", "a")]
    [InlineData("\"a,b", new string[0])]
    [InlineData("a,\"\"", "a", "")]
    [InlineData("\"\"", "")]
    [InlineData(" a , b ", " a ", " b ")]
    [InlineData("", new string[0])]
    public void Splits_lines_by_the_quoting_rules(string line, params string[] expected)
    {
        // The list is reused from row to row, so SplitLine has to clear it; the old entry would
        // show up if it did not.
        var tokens = new List<string> { "left over from the last row" };
        ChartRowFormat.SplitLine(line, tokens);
        Assert.Equal(expected, tokens);
    }

    [Fact]
    public void Header_line_splits_at_every_comma_and_keeps_quotes()
    {
        // Quotes do not protect a comma in a header, and the comma at the end still yields a last,
        // empty name.
        Assert.Equal(new[] { "DefID", "\"Name", "x`y\"", "" }, ChartRowFormat.SplitHeader("DefID,\"Name,x`y\","));
    }

    [Fact]
    public void Mapping_ignores_extra_values_and_fails_on_missing_values_or_a_repeated_header()
    {
        var map = ChartRowFormat.MapOntoHeaders(new[] { "DefID", "Int" }, new[] { "7", "3", "extra" });
        Assert.Equal(2, map.Count);
        Assert.Equal("3", map["Int"]);
        // Names are compared with case, so "int" does not find "Int".
        Assert.False(map.ContainsKey("int"));

        Assert.Throws<FormatException>(() => ChartRowFormat.MapOntoHeaders(new[] { "DefID", "Int", "Float" }, new[] { "7", "3" }));
        // A repeated name fails even though there are enough values for all three columns.
        Assert.Throws<FormatException>(() => ChartRowFormat.MapOntoHeaders(new[] { "DefID", "Int", "DefID" }, new[] { "7", "3", "8" }));
    }

    // Header line, then the row's values joined by "|" (no values: an empty text).
    [Theory]
    [InlineData("DefID,Int", "7|3")]
    [InlineData("DefID,Int", "7|3|extra|more")]
    [InlineData("DefID,Int,Float", "7|3")]
    [InlineData("DefID,Int,DefID", "7|3|8")]
    [InlineData("DefID,Int,DefID", "7")]
    [InlineData("Int,int,INT", "1|2|3")]
    [InlineData("A,B,A,B", "1|2|3|4")]
    public void The_shared_header_maps_rows_exactly_as_the_per_row_map(string headerLine, string joined)
    {
        var names = ChartRowFormat.SplitHeader(headerLine);
        var values = joined.Length == 0 ? new List<string>() : joined.Split('|').ToList();
        var header = new ChartHeader(names);

        Dictionary<string, string> expected;
        // MapOntoHeaders decides whether the case is a failure or a success. With DefID,Int,DefID
        // and the one value 7 two faults meet, and the equal messages below make both ways report
        // the same one.
        try
        {
            expected = ChartRowFormat.MapOntoHeaders(names, values);
        }
        catch (FormatException failure)
        {
            Assert.Equal(failure.Message, Assert.Throws<FormatException>(() => header.MapValues(values)).Message);
            // The cast makes the compiler pick the overload for IReadOnlyList<string>, which must
            // behave like the call with the List above.
            Assert.Equal(failure.Message, Assert.Throws<FormatException>(() => header.MapValues((IReadOnlyList<string>)values)).Message);
            return;
        }

        var row = header.MapValues(values);
        // The row has one slot per header name, so values beyond the header are cut off.
        Assert.Equal(names.Length, row.Length);
        Assert.Equal(row, header.MapValues((IReadOnlyList<string>)values));
        Assert.Equal(expected, header.ToDictionary(row));
        // Besides the real names this asks for an absent one and for the first name in other
        // cases. With Int,int,INT the upper form must find 3 and the lower one 2, while DEFID must
        // find nothing.
        foreach (var name in names.Append("Missing").Append(names[0].ToUpperInvariant()).Append(names[0].ToLowerInvariant()))
        {
            Assert.Equal(expected.TryGetValue(name, out var want), header.TryGetValue(row, name, out var got));
            // A name that is not found gives an empty text, not null.
            Assert.Equal(want ?? "", got);
        }
    }

    /// <summary>
    /// A backtick would read back as a quote, a line break would end the row early, and half of a
    /// surrogate pair has no valid UTF-8 form.
    /// </summary>
    public static TheoryData<string[]> Unwritable => new()
    {
        new[] { "a`b" },
        new[] { "ok", "line\nbreak" },
        new[] { "cr\r" },
        new[] { "lone " + (char)0xD800 + " high" },
        new[] { "lone " + (char)0xDC00 + " low" },
        new[] { "ends high " + (char)0xD83D },
        new string[] { null! },
    };

    /// <summary>
    /// With enumeration at discovery off, the rows are made only when the test runs, so null and
    /// lone surrogates need not pass through the runner's serialisation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unwritable), DisableDiscoveryEnumeration = true)]
    public void Writer_refuses_values_that_cannot_read_back(string[] values)
    {
        Assert.Throws<ArgumentException>(() => ChartRowFormat.WriteLine(values));
    }

    [Fact]
    public void Writer_quotes_commas_turns_quotes_into_backticks_and_writes_a_lone_empty_value()
    {
        Assert.Equal("a,\"b,c\",say `hi`", ChartRowFormat.WriteLine(new[] { "a", "b,c", "say \"hi\"" }));
        // A lone empty value needs its quotes, because an empty line splits into no values at all.
        // Two empty values need none: the comma already tells them apart.
        Assert.Equal("\"\"", ChartRowFormat.WriteLine(new[] { "" }));
        Assert.Equal(",", ChartRowFormat.WriteLine(new[] { "", "" }));
        Assert.Equal("", ChartRowFormat.WriteLine(Array.Empty<string>()));
    }

    [Fact]
    public void Header_writer_refuses_a_comma_or_a_repeated_name()
    {
        Assert.Equal("DefID,DefName,x`y", ChartRowFormat.WriteHeader(new[] { "DefID", "DefName", "x`y" }));
        // A header has no quoting, so a comma inside a name would read back as two names.
        Assert.Throws<ArgumentException>(() => ChartRowFormat.WriteHeader(new[] { "DefID", "a,b" }));
        Assert.Throws<ArgumentException>(() => ChartRowFormat.WriteHeader(new[] { "DefID", "DefID" }));
    }

    // Printable text with the characters the format treats specially, empties and a surrogate pair.
    internal static string RandomValue(System.Random rng)
    {
        string[] pieces = { ",", "\"", "\"\"", " ", "&", "#", "-1", "é", "Ж", "\ud83d\ude00", "" };
        int len = rng.Next(0, 8);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < len; i++)
        {
            // About one pick in three comes from the pieces. The surrogate pair is a single piece,
            // so it is never torn into halves that WriteLine would refuse.
            if (rng.Next(3) == 0) sb.Append(pieces[rng.Next(pieces.Length)]);
            else
            {
                char c;
                // Draws from 0x20 to 0x7E, the upper bound being exclusive, and draws again on a
                // backtick, which WriteLine refuses.
                do c = (char)rng.Next(0x20, 0x7F); while (c == '`');
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Written_lines_read_back_to_their_values()
    {
        // The fixed seed repeats the same rows in every run, so a failure can be reproduced.
        var rng = new System.Random(20261226);
        var tokens = new List<string>();
        for (int row = 0; row < 3000; row++)
        {
            var values = new string[rng.Next(1, 7)];
            for (int i = 0; i < values.Length; i++) values[i] = RandomValue(rng);

            var line = ChartRowFormat.WriteLine(values);
            ChartRowFormat.SplitLine(line, tokens);
            Assert.Equal(values, tokens);
        }
    }

    // The splitting rules character by character, as plainly as they can be written.
    private static List<string> ReferenceSplit(string line)
    {
        var values = new List<string>();
        var value = new System.Text.StringBuilder();
        bool inQuote = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // The branches below test c and not add, so a backtick puts a quote into the value
            // without opening or closing one.
            char add = c == '`' ? '"' : c;
            bool last = i == line.Length - 1;
            if (inQuote)
            {
                // A closing quote ends the value only at the end of the line; otherwise text after
                // it joins on. There is no such step for a quote left open, which is how its text
                // gets lost.
                if (c == '"') { inQuote = false; if (last) { values.Add(value.ToString()); value.Clear(); } }
                else value.Append(add);
            }
            else if (c == '"') inQuote = true;
            else if (c == ',') { values.Add(value.ToString()); value.Clear(); if (last) values.Add(""); }
            else { value.Append(add); if (last) { values.Add(value.ToString()); value.Clear(); } }
        }
        return values;
    }

    [Fact]
    public void Splitter_matches_the_rules_on_random_lines()
    {
        var rng = new System.Random(99);
        // The comma and the quote stand twice, so they are drawn twice as often as the other
        // characters and their combinations come up more.
        const string alphabet = "ab ,,\"\"`é";
        var tokens = new List<string>();
        for (int row = 0; row < 5000; row++)
        {
            var chars = new char[rng.Next(0, 14)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
            var line = new string(chars);
            ChartRowFormat.SplitLine(line, tokens);
            // The line is passed as the message, so a failure shows the text that was split
            // differently.
            Assert.True(ReferenceSplit(line).SequenceEqual(tokens), line);
        }
    }
}
