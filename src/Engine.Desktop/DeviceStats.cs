namespace Critterfold.Engine.Desktop;

/// <summary>Where the drawing time of a frame went, by the part of the frame being drawn.</summary>
internal enum DevicePhase { Setup, Opaque, Projected, Blended, Screen }

/// <summary>
/// Running totals of what the device asked of GL, for the benchmarks: take two readings and subtract.
/// Triangles and vertices count what was submitted (instances included), not what survived clipping.
/// </summary>
internal struct DeviceStats
{
    public long glDraws, triangles, vertices, instances, projectedDraws;
    public long shaderChanges, materialChanges, textureBinds, meshBinds, blendChanges;
    /// <summary>Flushes that hand part of a frame to the driver early.</summary>
    public long handOvers;
    /// <summary>Instances drawn with the light worked out per vertex.</summary>
    public long vertexLitInstances;
    /// <summary>UI quads and the pixels they cover (overlaps counted each time).</summary>
    public long screenQuads, screenPixels;
    public long setupTicks, opaqueTicks, projectedTicks, blendedTicks, screenTicks;

    public readonly long Ticks(DevicePhase phase) => phase switch
    {
        DevicePhase.Setup => setupTicks,
        DevicePhase.Opaque => opaqueTicks,
        DevicePhase.Projected => projectedTicks,
        DevicePhase.Blended => blendedTicks,
        _ => screenTicks,
    };

    public void AddTicks(DevicePhase phase, long ticks)
    {
        switch (phase)
        {
            case DevicePhase.Setup: setupTicks += ticks; break;
            case DevicePhase.Opaque: opaqueTicks += ticks; break;
            case DevicePhase.Projected: projectedTicks += ticks; break;
            case DevicePhase.Blended: blendedTicks += ticks; break;
            default: screenTicks += ticks; break;
        }
    }

    public static DeviceStats operator -(in DeviceStats a, in DeviceStats b) => new()
    {
        glDraws = a.glDraws - b.glDraws, projectedDraws = a.projectedDraws - b.projectedDraws, triangles = a.triangles - b.triangles, vertices = a.vertices - b.vertices,
        instances = a.instances - b.instances, shaderChanges = a.shaderChanges - b.shaderChanges,
        materialChanges = a.materialChanges - b.materialChanges, textureBinds = a.textureBinds - b.textureBinds,
        meshBinds = a.meshBinds - b.meshBinds, handOvers = a.handOvers - b.handOvers, vertexLitInstances = a.vertexLitInstances - b.vertexLitInstances, blendChanges = a.blendChanges - b.blendChanges, screenQuads = a.screenQuads - b.screenQuads, screenPixels = a.screenPixels - b.screenPixels,
        setupTicks = a.setupTicks - b.setupTicks, opaqueTicks = a.opaqueTicks - b.opaqueTicks, projectedTicks = a.projectedTicks - b.projectedTicks,
        blendedTicks = a.blendedTicks - b.blendedTicks, screenTicks = a.screenTicks - b.screenTicks,
    };
}
