// The slow classes start first, so the run does not end waiting on one of them alone.
[assembly: Xunit.TestCollectionOrderer("Critterfold.Tests.SlowFirstOrderer", "Critterfold.TestSupport")]
