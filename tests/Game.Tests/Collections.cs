namespace Critterfold.Tests;

// Each host has its own world, run state and test charts, so test classes run side by side. Only
// tests that count a thread's allocations over steady frames run alone, so nothing else in the
// process competes with the frames they measure.
[CollectionDefinition("Allocation measurements", DisableParallelization = true)]
public class AllocationMeasurementsCollection { }
