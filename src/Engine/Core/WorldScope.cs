namespace Critterfold.Engine;

/// <summary>
/// An engine world for code that builds objects without running frames (the content tool, a test of a mesh
/// or a tween): inside it the engine can be used, and at its end its objects and states go with it and the
/// running code is back where it was. Reading the engine with neither a host nor a scope is an error.
/// </summary>
public sealed class WorldScope : IDisposable
{
    private readonly World _world;
    private readonly World? _previous;
    private bool _disposed;

    public WorldScope()
    {
        _previous = World.Existing;
        _world = World.Reset();
    }

    /// <summary>Destroys the scope's objects (with their callbacks), disposes its states and ends its world.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _world.DestroyAll();
            _world.DisposeStates();
            EngineLoop.DropHooksOf(_world);
        }
        finally
        {
            if (World.Existing == _world) World.Restore(_previous);
        }
    }
}
