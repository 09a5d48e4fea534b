namespace Critterfold.Tests;

// Each host has its own world and run state, so test classes run side by side. The loading and
// start-up tests share the test chart rows and hash they publish, so they run one after another
// (still beside every other class).
[CollectionDefinition("Shared test charts")]
public class SharedTestChartsCollection { }

// Tests that count a thread's allocations over steady frames run alone, so nothing else in the
// process competes with the frames they measure.
[CollectionDefinition("Allocation measurements", DisableParallelization = true)]
public class AllocationMeasurementsCollection { }
