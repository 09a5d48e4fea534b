/*
 * Checks layer lookup both ways, including unknown names and an out-of-range index.
 */
namespace Critterfold.Tests;

public class LayerMaskTests : HostTest
{
    [Fact]
    public void Layer_names()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("", LayerMask.LayerToName(40));
        // Bits 4 and 5 make 48; the unknown name adds no bit.
        Assert.Equal(1 << 4 | 1 << 5, LayerMask.GetMask("Water", "UI", "NoSuchLayer"));
    }
}
