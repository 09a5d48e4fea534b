namespace Critterfold.Engine;

/// <summary>Receives debug lines in world space. Nothing is installed in the running game.</summary>
public interface IGizmoSink
{
    void DrawLine(Vector3 from, Vector3 to, Color color);
}
