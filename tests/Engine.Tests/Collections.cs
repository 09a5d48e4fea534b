namespace Critterfold.Tests;

// Each host has its own world, so test classes run side by side; only tests that change the
// process itself (environment variables) run alone.
[CollectionDefinition("Process environment", DisableParallelization = true)]
public class ProcessEnvironmentCollection { }

// Tests that count a thread's allocations over steady frames run alone, so nothing else in the
// process competes with the frames they measure.
[CollectionDefinition("Allocation measurements", DisableParallelization = true)]
public class AllocationMeasurementsCollection { }
