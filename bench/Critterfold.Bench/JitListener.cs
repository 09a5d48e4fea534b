using System.Diagnostics.Tracing;

namespace Critterfold.Bench;

/// <summary>
/// The runtime's own JIT events, heard in the process: each method compiled, the thread that compiled it and how long
/// it took, so the start-up bench can say which code the main thread still compiles on the way to the menu.
/// </summary>
public sealed class JitListener : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    public readonly List<(long thread, string type, string name, double ms)> Methods = new();
    private readonly Dictionary<long, DateTime> _started = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (Methods)
        {
            if (e.EventName == "MethodJittingStarted_V1")
            {
                _started[e.OSThreadId] = e.TimeStamp;
                return;
            }
            if (e.EventName is not ("MethodLoadVerbose_V1" or "MethodLoadVerbose_V2") || e.PayloadNames is not { } names) return;
            string Field(string name) => names.IndexOf(name) is var i and >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
            double ms = _started.Remove(e.OSThreadId, out var start) ? (e.TimeStamp - start).TotalMilliseconds : 0;
            Methods.Add((e.OSThreadId, Field("MethodNamespace"), Field("MethodName"), ms));
        }
    }
}
