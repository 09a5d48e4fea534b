using System.Reflection;
using Xunit.Sdk;

namespace Critterfold.Tests;

/// <summary>
/// Marks a test whose error lines are neither mended nor declared yet: its log captures keep their
/// entries but do not fail it at its end. Every other test fails on an error it did not declare; take the
/// mark off, run the test and mend or declare what its failure lists.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LogCheckPendingAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LogCapture.MarkChecksPendingHere();
}
