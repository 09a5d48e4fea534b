namespace Critterfold.Engine;

/// <summary>Receives the debug lines of <see cref="Debug.DrawLine"/> in world space, with how long each should show.</summary>
public interface IDebugLineSink
{
    void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest);
}

public static partial class Debug
{
    private sealed class Lines
    {
        public IDebugLineSink? sink;
    }

    /// <summary>Where the running host's debug lines go; without one (the running game) they are dropped.</summary>
    public static IDebugLineSink? lineSink
    {
        get => World.Current.Get<Lines>().sink;
        set => World.Current.Get<Lines>().sink = value;
    }

    /// <summary>A debug line from start to end, shown for the duration (0: one frame).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true) =>
        lineSink?.DrawLine(start, end, color, duration, depthTest);

    /// <summary>A debug line from start along dir (its length included).</summary>
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration = 0f, bool depthTest = true) =>
        lineSink?.DrawLine(start, start + dir, color, duration, depthTest);
}
