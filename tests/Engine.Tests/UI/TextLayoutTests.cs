/*
 * Checks text layout: wrapping, preferred sizes, automatic sizing, alignment, glyph colours,
 * underline bars and font coverage. Most tests build a label on a fresh canvas, force its mesh and
 * read the glyphs it produced, without running a frame. The expected numbers follow from an
 * advance of half the font size, so a character is 10 units wide at size 20, spaces included.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>Headless, every character advances half its size, so widths are counted in characters.</summary>
public class TextLayoutTests : HostTest
{
    private RichTextLabel Label(string text, Vector2 size, float fontSize = 20f)
    {
        var canvas = Ui.RootCanvas("c");
        var label = Ui.Add<RichTextLabel>(canvas, "label", size);
        label.fontSize = fontSize;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Rebuilds the mesh and returns its lines joined by a bar sign. Spaces yield no glyph, which
    /// is why words on one line run together, and the filter on codepoint drops underline bars.
    /// </summary>
    private static string Lines(RichTextLabel label)
    {
        label.ForceMeshUpdate();
        // Group glyphs by their top edge, top line first.
        return string.Join("|", label.textInfo.glyphs.ToArray().Where(g => g.codepoint > 0)
            .GroupBy(g => g.topLeft.Y).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(x => (char)x.codepoint))));
    }

    /// <summary>
    /// At width 75 "one two" needs 70 and fits, while the third word would not. At width 50 "three"
    /// fills the line exactly and must still fit. At width 40 a word of ten letters is cut every
    /// four.
    /// </summary>
    public static TheoryData<string, float, string> Wraps => new()
    {
        // text, rect width (10 units a character at size 20) -> lines
        { "one two three", 1000f, "onetwothree" },
        { "one two three", 75f, "onetwo|three" },
        { "one two three", 50f, "one|two|three" },
        { "abcdefghij", 40f, "abcd|efgh|ij" },
        { "a<br>b c", 1000f, "a|bc" },
        { "<size=40>AA</size> bb", 45f, "AA|bb" },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Words_wrap_at_spaces_and_long_words_break(string text, float width, string lines)
    {
        Assert.Equal(lines, Lines(Label(text, new Vector2(width, 500))));
    }

    [Fact]
    public void Preferred_size_is_the_unwrapped_width_and_the_wrapped_height()
    {
        var label = Label("one two three", new Vector2(75, 500));
        // All 13 characters count, spaces too, although the rectangle is only 75 wide.
        Assert.Equal(13 * 10f, label.preferredWidth, 3);
        // Two lines: one line advance (1.15 x size) plus the last line's size.
        Assert.Equal(20f * 1.15f + 20f, label.preferredHeight, 3);
        label.enableWordWrapping = false;
        Assert.Equal(20f, label.preferredHeight, 3);
        Assert.Equal(new Vector2(30, 20), label.GetPreferredValues("<b>abc</b>", 1000, 1000));
        // Markup shown as text counts in full.
        label.richText = false;
        // The tags add seven characters to the three letters, so the width grows from 30 to 100.
        Assert.Equal(new Vector2(100, 20), label.GetPreferredValues("<b>abc</b>", 1000, 1000));
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_within_the_bounds()
    {
        // Two lines take 2.15 times the font size in height, so the 40 high box allows about 18.6.
        // Width isn't the limit there: "fit this" would fit up to size 25.
        var label = Label("fit this text", new Vector2(100, 40));
        label.enableAutoSizing = true;
        label.fontSizeMin = 4;
        label.fontSizeMax = 60;
        label.ForceMeshUpdate();
        float used = label.fontSizeUsed;

        Assert.InRange(used, 4f, 60f);
        var fits = BlockAt(used);
        Assert.True(fits.X <= 100.01f && fits.Y <= 40.01f, $"size {used} gives {fits}");
        // A tenth more must overflow, which proves the search stopped close to the true limit and
        // not merely at some size that fits.
        var over = BlockAt(used + 0.1f);
        Assert.False(over.X <= 100f && over.Y <= 40f, $"size {used + 0.1f} still fits: {over}");

        // Bounds hold: a tiny box gets the minimum, a huge one the maximum.
        label.rectTransform.sizeDelta = new Vector2(1, 1);
        label.ForceMeshUpdate();
        Assert.Equal(4f, label.fontSizeUsed);
        label.rectTransform.sizeDelta = new Vector2(5000, 5000);
        label.ForceMeshUpdate();
        Assert.Equal(60f, label.fontSizeUsed);
    }

    // The wrapped text block of the auto-size label's text at a fixed size.
    private static Vector2 BlockAt(float size)
    {
        var generator = new TextGenerator();
        // Uses the same text, wrapping and 100 x 40 bounds as the label under test, so the block
        // it measures is comparable.
        generator.Populate("fit this text", new TextSettings { fontSize = size, wrap = true, richText = true, lineSpacing = 1f }, new Rect(0, 0, 100, 40));
        return generator.textSize;
    }

    /// <summary>
    /// The rectangle runs from -50 to 50 on both axes. Lower right puts the left edge at 50 - 40
    /// and the top edge at -50 + 20.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        // 4-character line (40 wide, 20 high) in a 100 x 100 rect centred on its pivot -> first glyph's top left
        { TextAnchor.UpperLeft, -50, 50 },
        { TextAnchor.MiddleCenter, -20, 10 },
        { TextAnchor.LowerRight, 10, -30 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float x, float y)
    {
        var label = Label("abcd", new Vector2(100, 100));
        label.alignment = anchor;
        label.ForceMeshUpdate();
        Assert.Equal(new Vector2(x, y), label.textInfo.glyphs[0].topLeft);
    }

    [Fact]
    public void Gradient_styles_and_bars_reach_the_glyphs()
    {
        var label = Label("<u>ab</u> c", new Vector2(500, 100));
        label.enableVertexGradient = true;
        label.colorGradient = new VertexGradient(Color.red, Color.green, Color.blue, Color.white);
        label.ForceMeshUpdate();
        var glyphs = label.textInfo.glyphs.ToArray();

        Assert.Equal("abc", string.Concat(glyphs.Where(g => g.codepoint > 0).Select(g => (char)g.codepoint)));
        var a = glyphs[0];
        // The letter's own corners carry the pure colours, so the gradient runs across each glyph
        // and not across the whole text.
        Assert.Equal((new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255)), (a.topLeftColor, a.topRightColor, a.bottomLeftColor));
        // An underline is one extra glyph marked by a special codepoint, and one run of letters
        // must give exactly one.
        var bar = Assert.Single(glyphs, g => g.codepoint == UIGlyph.Bar);
        // The underline spans the two underlined letters only.
        Assert.Equal((a.topLeft.X, 20f), (bar.topLeft.X, bar.width));
    }

    [Fact]
    public void Cyrillic_and_accented_letters_have_glyphs_and_others_show_a_question_mark()
    {
        const string Words = "Привет, Ærø! Ğüç Łódź ёЁ";
        foreach (char c in Words) Assert.True(Font.Covers(c), $"U+{(int)c:X4} not in the font's set");
        // The added character is outside the font's set and must come out as the question mark.
        var label = Label(Words + " 中", new Vector2(2000, 100));
        label.ForceMeshUpdate();
        var shown = string.Concat(label.textInfo.glyphs.ToArray().Select(g => (char)g.codepoint));
        // Spaces are taken out of the expectation because they produce no glyphs.
        Assert.Equal(Words.Replace(" ", "") + "?", shown);
        Assert.Contains('Ж', Font.characterSet.ToArray().Select(c => (char)c));
    }

    [Fact]
    public void Plain_text_shows_markup_and_best_fit_uses_whole_sizes()
    {
        var canvas = Ui.RootCanvas("c");
        var text = Ui.Add<Text>(canvas, "plain", new Vector2(95, 30));
        text.fontSize = 20;
        text.text = "<b>x</b>";
        // Builds the text directly, as no frame runs in this test.
        text.UpdateGeometry();
        Assert.Equal("<b>x</b>", string.Concat(text.cachedTextGenerator.glyphs.ToArray().Select(g => (char)g.codepoint)));
        // All eight characters of the markup show, at 10 units each.
        Assert.Equal(80f, text.preferredWidth);

        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 5;
        text.resizeTextMaxSize = 100;
        text.UpdateGeometry();
        // 8 characters in 95 units: 23.75 would fit; whole sizes give 23.
        Assert.Equal(23, text.fontSizeUsed);
    }
}
