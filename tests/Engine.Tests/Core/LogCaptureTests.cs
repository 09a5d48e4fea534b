/*
 * Tests LogCapture, which records log output from its construction and, when disposed, throws
 * LogCheckException for errors nobody declared and for declared ones that never came. The tests
 * log through Debug or let a behaviour throw, then end the capture by hand and read the
 * exception's message. Hosted does the same through a complete HostTest, whose Dispose runs the
 * check.
 */
using System.Text.RegularExpressions;

namespace Critterfold.Tests;

/// <summary>The log check every test host runs at the end of a test.</summary>
public class LogCaptureTests
{
    /// <summary>
    /// Counts before throwing, so calls shows that the engine keeps calling it after each
    /// exception.
    /// </summary>
    private sealed class Throws : Behaviour
    {
        public int calls;
        protected override void Update()
        {
            calls++;
            throw new InvalidOperationException("the callback broke");
        }
    }

    private sealed class RunsOn : Behaviour
    {
        public int calls;
        protected override void Update() => calls++;
    }

    /// <summary>
    /// A host test made inside a test, so its Dispose can be called and its failure caught; the two
    /// properties open its log and host to the outer class.
    /// </summary>
    private sealed class Hosted : HostTest
    {
        public LogCapture Capture => Log;
        public HeadlessHost Frames => Host;
    }

    /// <summary>
    /// Ends the capture, which must throw, and returns the message. Where the check is expected to
    /// pass, Dispose is called directly.
    /// </summary>
    private static string Failure(LogCapture log) => Assert.Throws<LogCheckException>(log.Dispose).Message;

    [Theory]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Exception)]
    public void An_error_or_exception_no_one_declared_fails_when_the_capture_ends(LogType type)
    {
        var log = new LogCapture();
        Debug.Log("all fine");
        Debug.LogWarning("a warning needs no declaration");
        if (type == LogType.Error) Debug.LogError("Unable to find DefID 3061");
        else Debug.LogException(new FormatException("bad number"));

        var message = Failure(log);
        Assert.Contains(type == LogType.Error ? "Error: Unable to find DefID 3061" : "Exception: FormatException: bad number", message);
        Assert.DoesNotContain("all fine", message);
        Assert.DoesNotContain("warning", message);
    }

    [Fact]
    public void An_exception_a_callback_threw_and_the_engine_logged_fails_the_host_test_with_its_stack()
    {
        var test = new Hosted();
        var broken = new GameObject("Broken").AddComponent<Throws>();
        var next = new GameObject("Next").AddComponent<RunsOn>();
        test.Frames.Step(2);
        Assert.Equal((2, 2), (broken.calls, next.calls)); // the engine swallowed it and went on

        var message = Assert.Throws<LogCheckException>(test.Dispose).Message;
        // One throwing component over two frames gives two lines; the healthy component adds none.
        Assert.Contains("2 error line(s)", message);
        Assert.Contains("InvalidOperationException: the callback broke", message);
        Assert.Contains("Throws.Update()", message); // the stack of the exception is listed
    }

    [Fact]
    public void Declared_errors_pass_by_text_or_pattern_however_often_they_come_and_in_any_order()
    {
        var test = new Hosted();
        Debug.LogError("Unable to find DefID 3019");
        // Declared after the first matching error was logged: matching is settled when the capture
        // ends, so order does not matter. This one text covers both DefID errors, and the pattern
        // covers path 7 and path 12.
        test.Capture.Expect("Unable to find DefID");
        test.Capture.Expect(new Regex(@"Chase path \d+ is broken$"));
        Debug.LogError("Unable to find DefID 3767");
        Debug.LogException(new InvalidOperationException("Chase path 7 is broken"), null);
        Debug.LogError("Chase path 12 is broken");

        test.Dispose();
    }

    [Fact]
    public void A_declared_error_that_never_came_fails_and_so_does_one_that_came_only_as_a_warning()
    {
        var log = new LogCapture();
        log.Expect("Unable to find DefID");
        log.Expect(new Regex("pose count"));
        Debug.LogWarning("Couldn't get a selfie pose count from charts");

        var message = Failure(log);
        // The warning contains "pose count" but does not satisfy the pattern, so both declarations
        // are reported: plain text in quotes, a pattern between slashes.
        Assert.Contains("never logged: \"Unable to find DefID\"", message);
        Assert.Contains("never logged: /pose count/", message);
    }

    [Fact]
    public void Clearing_the_entries_hides_no_error_from_the_check()
    {
        var log = new LogCapture();
        Debug.LogError("early fault");
        log.Clear();
        Assert.Empty(log.Entries);

        // Clear empties Entries, yet the check still knows of the error.
        Assert.Contains("Error: early fault", Failure(log));
    }

    [Fact]
    public void The_newest_capture_answers_for_the_errors_while_it_lives_and_the_older_one_after()
    {
        var outer = new LogCapture();
        using (var inner = new LogCapture())
        {
            inner.Expect("inside");
            Debug.LogError("inside");
        }
        Debug.LogError("outside");

        // The outer capture still records what was logged during the inner one's life, but does
        // not have to answer for it.
        Assert.Contains("inside", outer.Messages);
        var message = Failure(outer);
        Assert.Contains("Error: outside", message);
        Assert.DoesNotContain("Error: inside", message);
    }

    [Fact]
    public void A_capture_checks_once_and_sees_nothing_of_a_test_on_another_thread()
    {
        var log = new LogCapture();
        var other = new Thread(() =>
        {
            using var own = new LogCapture();
            // Without this the capture's Dispose would throw on the other thread, where nothing
            // catches it.
            own.Expect("elsewhere");
            Debug.LogError("elsewhere");
        });
        // A new thread normally inherits the starter's execution context, async-local values
        // included; suppressing the flow starts it without them.
        using (ExecutionContext.SuppressFlow()) other.Start(); // as the test runner starts each test
        other.Join();
        Debug.LogError("here");

        Assert.DoesNotContain("elsewhere", log.Messages);
        Failure(log);
        log.Dispose(); // already checked: a second end is quiet
    }
}
