using Critterfold.Engine.Desktop;

namespace Critterfold.Tests;

public class X11RawButtonsTests
{
    [Theory]
    // Default mapping: physical left, middle, right; the wheel's steps are no button.
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, 1, 0)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, 3, 1)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, 2, 2)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, 4, -1)]
    // A left-handed mapping: the physical left button is the right one, and the other way round.
    [InlineData(new byte[] { 3, 2, 1, 4, 5 }, 1, 1)]
    [InlineData(new byte[] { 3, 2, 1, 4, 5 }, 3, 0)]
    // A switched-off button is no button; with no mapping read the physical number stands.
    [InlineData(new byte[] { 0, 2, 3 }, 1, -1)]
    [InlineData(new byte[0], 3, 1)]
    [InlineData(new byte[] { 1, 2, 3 }, 9, -1)]
    public void A_raw_button_is_the_one_the_pointer_mapping_makes_of_it(byte[] mapping, int physical, int latchButton) =>
        Assert.Equal(latchButton, X11RawButtons.LatchButton(physical, mapping));

    [Fact]
    public void A_display_that_cannot_be_reached_gives_no_reader_and_no_error()
    {
        using var log = new LogCapture();
        Assert.Null(X11RawButtons.TryOpen(":4711"));
        Assert.Empty(log.Entries);
    }
}
