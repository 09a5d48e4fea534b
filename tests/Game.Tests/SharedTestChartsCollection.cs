namespace Critterfold.Tests;

// Each host has its own world and run state, so test classes run side by side. The loading and
// start-up tests share the test chart rows and hash they publish, so they run one after another
// (still beside every other class).
[CollectionDefinition("Shared test charts")]
public class SharedTestChartsCollection { }
