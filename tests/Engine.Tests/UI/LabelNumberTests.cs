/*
 * Checks that plain and rich labels can show a number set directly, with the same result as a text
 * and without allocating per frame. The helper hides the two label types behind three delegates,
 * so each test body runs for both. What is drawn is read back from the UI draw list, which
 * reflects a change after a host step.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which keeps the measurements
/// apart.
/// </summary>
[Collection("Allocation measurements")]
public class LabelNumberTests : HostTest
{
    /// <summary>
    /// Rebuilds the string from the drawn glyphs, not from the label's text, skipping those without
    /// a positive codepoint.
    /// </summary>
    private static string Shown(Graphic label) =>
        new(UISystem.current.drawList.GlyphsOf(Ui.Command(label)).ToArray().Where(g => g.codepoint > 0).Select(g => (char)g.codepoint).ToArray());

    public static TheoryData<string> Kinds => new() { "plain", "rich" };

    private static Graphic Label(Component canvas, string kind, out Action<long> setNumber, out Func<string> read, out Action<string> write)
    {
        if (kind == "plain")
        {
            var text = Ui.Add<Text>(canvas, "t", new Vector2(300, 50));
            setNumber = v => text.SetNumber(v);
            read = () => text.text;
            write = s => text.text = s;
            return text;
        }
        var rich = Ui.Add<RichTextLabel>(canvas, "r", new Vector2(300, 50));
        setNumber = v => rich.SetNumber(v);
        read = () => rich.text;
        write = s => rich.text = s;
        return rich;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_number_is_drawn_read_and_replaced_like_a_text(string kind)
    {
        var canvas = Ui.RootCanvas("c");
        var label = Label(canvas, kind, out var setNumber, out var read, out var write);
        write("Score");
        Host.Step();
        Assert.Equal("Score", Shown(label));

        setNumber(-1204);
        Host.Step();
        // The drawing is checked before the first read, so the number must show without its text
        // having been asked for.
        Assert.Equal("-1204", Shown(label));
        Assert.Equal("-1204", read());

        // After a read the number is the label's text; a text set later wins over the number.
        setNumber(7);
        write("Go");
        Host.Step();
        Assert.Equal(("Go", "Go"), (Shown(label), read()));
        // The longest positive value, 19 digits, must fit.
        setNumber(long.MaxValue);
        Host.Step();
        Assert.Equal(long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(label));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_counter_set_every_frame_allocates_nothing(string kind)
    {
        var canvas = Ui.RootCanvas("c");
        var label = Label(canvas, kind, out var setNumber, out _, out _);
        long n = 0;
        void Frames()
        {
            for (int i = 0; i < 60; i++)
            {
                // A different number every frame, so the label has to lay out its digits anew each
                // time.
                setNumber(n += 37);
                Host.Step();
            }
        }
        // A first run outside the measurement takes the one-time allocations.
        Frames();
        Assert.Equal(0, SteadyState.FewestBytes(Frames));
        // Compared with n, as the measurement runs Frames again and moves the counter on.
        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(label));
    }
}
