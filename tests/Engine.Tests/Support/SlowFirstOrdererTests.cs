/*
 * Feeds SlowFirstOrderer hand-built xUnit collections and compares display names, checking that
 * those marked StartsFirst move to the front.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Critterfold.Tests;

public class SlowFirstOrdererTests
{
    private sealed class Quick { }
    [StartsFirst] private sealed class SlowClass { }
    [StartsFirst] private sealed class SlowDefinition { }

    private static readonly TestAssembly s_assembly = new(Reflector.Wrap(typeof(SlowFirstOrdererTests).Assembly));

    /// <summary>
    /// Has no definition type, so the display name is the only link to the class and must keep this
    /// wording.
    /// </summary>
    private static ITestCollection ForClass(Type type) => new TestCollection(s_assembly, null, "Test collection for " + type.FullName);
    private static ITestCollection Named(string name, Type definition) => new TestCollection(s_assembly, Reflector.Wrap(definition), name);

    [Fact]
    public void Marked_classes_and_marked_collection_definitions_start_first_and_the_rest_keep_their_order()
    {
        var collections = new[]
        {
            ForClass(typeof(Quick)), Named("quick named", typeof(Quick)), ForClass(typeof(SlowClass)),
            Named("slow named", typeof(SlowDefinition)), ForClass(typeof(SlowFirstOrdererTests)),
        };
        var ordered = new SlowFirstOrderer().OrderTestCollections(collections).Select(c => c.DisplayName).ToList();
        // Entries 2 and 3 are marked, one through its class and one through its definition; 0, 1
        // and 4 follow in their old order.
        Assert.Equal(new[]
        {
            collections[2].DisplayName, "slow named", collections[0].DisplayName, "quick named", collections[4].DisplayName,
        }, ordered);
    }
}
