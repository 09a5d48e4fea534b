/*
 * Parses markup into styled characters and checks the visible text, styles, colours and sizes.
 * Visible fills the shared Chars list and Styles reads it, so Styles describes only the latest
 * parse and must be called after it. The remaining tests read Chars directly for what the style
 * letters can't show.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class RichTextTests : HostTest
{
    /// <summary>
    /// Shared by the helpers and tests; a parse must replace its contents, since some tests parse
    /// twice and expect only the second text.
    /// </summary>
    private static readonly List<StyledChar> Chars = new();

    private static string Visible(string markup)
    {
        RichText.Parse(markup, true, 20f, FontStyles.Normal, Chars);
        return string.Concat(Chars.Select(c => char.ConvertFromUtf32(c.codepoint)));
    }

    // One letter per character: B bold, I italic, U underline, S strike, or '.' for none.
    private static string Styles() => string.Concat(Chars.Select(c =>
        c.style.HasFlag(FontStyles.Bold) ? 'B' : c.style.HasFlag(FontStyles.Italic) ? 'I' :
        c.style.HasFlag(FontStyles.Underline) ? 'U' : c.style.HasFlag(FontStyles.Strikethrough) ? 'S' : '.'));

    /// <summary>
    /// Styles reports the first match, with bold ahead of italic, so the nested row reads IBI. A
    /// tag that is not understood stays visible and counts one style letter per character. Inside
    /// noparse the closing b is plain text too, so the z after it is still bold.
    /// </summary>
    public static TheoryData<string, string, string> Markup => new()
    {
        // markup -> visible text, style letters
        { "a<b>b</b>c", "abc", ".B." },
        { "<i>x<b>y</b>z</i>", "xyz", "IBI" },
        { "<u>under<s>", "under", "UUUUU" },
        { "<b>open to the end", "open to the end", "BBBBBBBBBBBBBBB" },
        { "stray</b> close", "stray close", "..........." },
        { "<foo>x</foo>", "<foo>x</foo>", "............" },
        { "1 < 2 > 0", "1 < 2 > 0", "........." },
        { "<color=nope>t", "<color=nope>t", "............." },
        { "a<br>b<BR/>c", "a\nb\nc", "....." },
        { "<B>caps</B> <S>s</S>", "caps s", "BBBB.S" },
        { "no close <", "no close <", ".........." },
        { "<size=%>a<size=px>b", "<size=%>a<size=px>b", "..................." },
        { "<b>x<noparse><i>y</b></noparse>z", "x<i>y</b>z", "BBBBBBBBBB" },
        { "<noparse><br>", "<br>", "...." },
    };

    [Theory]
    [InlineData("<b>gift</b>")]
    [InlineData("a </noparse><color=red>b")]
    [InlineData("</noparse></noparse>")]
    [InlineData("plain")]
    [InlineData("")]
    public void An_escaped_text_shows_exactly_as_written_even_with_a_closing_tag_inside(string outside)
    {
        // Text that holds its own closing noparse tag is the hard case, because that tag must not
        // end the escaping early.
        Assert.Equal(outside, Visible(RichText.Escape(outside)));
        // The markup around it still applies.
        Assert.Equal(outside, Visible("<b>" + RichText.Escape(outside)));
        // Also proves the bold tag before the escaped part reaches every character of it; for the
        // empty text both sides are empty.
        Assert.Equal(new string('B', outside.Length), Styles());
    }

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_becomes_styled_characters_and_unknown_tags_stay_text(string markup, string visible, string styles)
    {
        // Has to run before Styles, which reads the list this call fills.
        Assert.Equal(visible, Visible(markup));
        Assert.Equal(styles, Styles());
    }

    [Fact]
    public void Colour_size_and_alpha_tags_nest_and_pop()
    {
        Visible("<color=#ff0000>r<color=#00F8>b<size=30>B<size=50%>s</size>B</size></color>r</color><alpha=#40>a</alpha>w");
        Assert.Equal("rbBsBraw", string.Concat(Chars.Select(c => (char)c.codepoint)));
        Assert.Equal(new Color32(255, 0, 0, 255), Chars[0].color);
        // Short colours double each digit: F becomes 255 and the alpha digit 8 becomes 0x88, which
        // is 136.
        Assert.Equal(new Color32(0, 0, 255, 136), Chars[1].color);
        // The percentage is taken of the base size 20, not of the enclosing 30, hence 10 rather
        // than 15. Closing it returns to 30.
        Assert.Equal(new[] { 20f, 20f, 30f, 10f, 30f, 20f, 20f, 20f }, Chars.Select(c => c.size));
        Assert.Equal(new Color32(255, 0, 0, 255), Chars[5].color);
        Assert.Equal(0x40, Chars[6].color.a);
        Assert.Equal(new Color32(255, 255, 255, 255), Chars[7].color);
    }

    [Fact]
    public void Markup_off_shows_tags_and_case_flags_change_letters()
    {
        RichText.Parse("<b>Ab</b>", false, 10f, FontStyles.UpperCase, Chars);
        // With markup off the tag letters are ordinary text, so they are upper-cased as well.
        Assert.Equal("<B>AB</B>", string.Concat(Chars.Select(c => (char)c.codepoint)));
        RichText.Parse("Ab", true, 10f, FontStyles.SmallCaps, Chars);
        // Small caps keep a capital at full size and draw a lower-case letter as a capital at 0.8
        // of it.
        Assert.Equal(("AB", 10f, 8f), (string.Concat(Chars.Select(c => (char)c.codepoint)), Chars[0].size, Chars[1].size));
    }
}
