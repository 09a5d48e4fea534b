namespace Critterfold.Tests;

// Tests that touch engine statics (log, random, preferences, clock) run one at a time.
[CollectionDefinition("Engine statics", DisableParallelization = true)]
public class EngineStaticsCollection { }
