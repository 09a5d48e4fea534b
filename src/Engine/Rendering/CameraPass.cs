namespace Critterfold.Engine;

/// <summary>What one camera pass needs: viewport, clearing, matrices (row-vector convention) and scene lighting.</summary>
internal struct CameraPass
{
    public Rect pixelRect;
    public CameraClearFlags clearFlags;
    public Color backgroundColor;
    public Matrix4x4 view;
    public Matrix4x4 projection;
    public Vector3 position;
    public Vector3 lightDirection;
    public Color lightColor;
    public bool hasLight;
    /// <summary>What the camera's picture is multiplied by (its post-processing colour filter; white for none):
    /// applied as each pixel is drawn, so no pass goes over the whole picture again.</summary>
    public Color colorFilter;
}
