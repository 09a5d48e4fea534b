/*
 * Checks that preparing a rich label for a longer text leaves no trace in how it draws its current
 * one. Two labels with equal settings get the same text, one is also laid out ahead, and after a
 * step their drawn glyphs are compared one by one.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class LayOutAheadTests : HostTest
{
    private static UIGlyph[] Glyphs(Graphic label) => UISystem.current.drawList.GlyphsOf(Ui.Command(label)).ToArray();

    [Theory]
    [InlineData(false, "Mo")]
    [InlineData(true, "Mo")]
    [InlineData(true, "Sir Bartholomew of the Hills")]
    public void A_label_laid_out_ahead_with_a_longer_text_draws_its_own_text_as_one_that_never_was(bool autoSize, string shown)
    {
        var canvas = Ui.RootCanvas("c");
        RichTextLabel Make(string name)
        {
            var label = Ui.Add<RichTextLabel>(canvas, name, new Vector2(180, 40));
            label.enableAutoSizing = autoSize;
            label.fontSizeMin = 10f;
            label.fontSizeMax = 36f;
            label.fontSize = 36f;
            return label;
        }
        var plain = Make("plain");
        var ahead = Make("ahead");
        plain.text = shown;
        ahead.text = shown;
        // Both labels are drawn once first, so the layout ahead meets a label that already has a
        // finished layout.
        Host.Step();
        // With auto sizing the longer text may need a smaller font; if that size stuck, the glyph
        // sizes below would differ.
        ahead.LayOutAhead("Sir Bartholomew of the Hills and Dales");
        Assert.Equal(shown, ahead.text);
        Host.Step();

        var want = Glyphs(plain);
        var got = Glyphs(ahead);
        // Makes sure that the whole text was drawn, since two empty results would also be equal.
        // Spaces are left out on both sides.
        Assert.Equal(shown.Replace(" ", "").Length, want.Count(g => g.codepoint > 0 && g.codepoint != ' '));
        Assert.Equal(want.Length, got.Length);
        // The same glyphs at the same sizes, placed alike relative to each label's own corner.
        var offset = got[0].topLeft - want[0].topLeft;
        for (int i = 0; i < want.Length; i++)
        {
            Assert.Equal(want[i].codepoint, got[i].codepoint);
            Assert.Equal(want[i].size, got[i].size);
            Assert.Equal(want[i].topLeft + offset, got[i].topLeft);
        }
    }
}
