namespace Critterfold.Tests;

// Tests that touch engine or process-wide statics (the log, chart settings) run one at a time.
[CollectionDefinition("Engine statics", DisableParallelization = true)]
public class EngineStaticsCollection { }
