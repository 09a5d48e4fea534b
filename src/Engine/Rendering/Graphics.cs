namespace Critterfold.Engine;

/// <summary>Work asked of the graphics device outside the frame's drawing.</summary>
public static class Graphics
{
    /// <summary>
    /// Uploads every live mesh (with its coarser levels) and texture that the device has not got in its current
    /// form, so that nothing loaded so far is uploaded on its first draw. Call it when loading is done. Returns how
    /// many assets were looked at; headless it does nothing and returns 0.
    /// </summary>
    public static int PrepareLoadedAssets()
    {
        if (GraphicsDevice.current is not { } device) return 0;
        // Sprites and billboard particles draw with the engine's quad, made on first use: made now, it goes up with the rest.
        Primitives.Get(PrimitiveType.Quad);
        int seen = 0;
        foreach (var mesh in Object.FindObjectsOfTypeAll<Mesh>())
        {
            if (mesh.vertexCount == 0) continue;
            device.Prepare(mesh);
            seen++;
            foreach (var level in mesh.lods)
            {
                if (!level.mesh.IsAlive()) continue;
                device.Prepare(level.mesh);
                seen++;
            }
        }
        foreach (var texture in Object.FindObjectsOfTypeAll<Texture2D>())
        {
            if (texture.width == 0) continue;
            device.Prepare(texture);
            seen++;
        }
        return seen;
    }
}
