namespace Critterfold.Tests;

// Tests that start a host (one engine world at a time) run one at a time.
[CollectionDefinition("Engine statics", DisableParallelization = true)]
public class EngineStaticsCollection { }
