using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A canvas scaler whose physical-size mode can scale the whole interface by a DPI multiplier.</summary>
public class QFCanvasScaler : CanvasScaler
{
    [SerializeField] protected internal float _targetDPIMultiplier = 1f;
    [SerializeField] protected internal float _simulatedDPI = 96f;
    [SerializeField] protected internal bool _scaleWithScreenSizeInEditor = true;

    public float targetDPIMultiplier { get => _targetDPIMultiplier; set => _targetDPIMultiplier = value; }

    protected override void HandleConstantPhysicalSize()
    {
        if (Application.isEditor && _scaleWithScreenSizeInEditor)
        {
            HandleScaleWithScreenSize();
            return;
        }
        float dpi = Screen.dpi;
        if (dpi == 0f) dpi = fallbackScreenDPI;
        float unitDpi = UnitDpi(physicalUnit);
        float reference = referencePixelsPerUnit;
        if (_targetDPIMultiplier > 0f)
        {
            // Scales the interface; it cancels out of the sprites' pixels per unit.
            unitDpi *= _targetDPIMultiplier;
            reference /= _targetDPIMultiplier;
        }
        SetScaleFactor(dpi / unitDpi);
        SetReferencePixelsPerUnit(reference * unitDpi / defaultSpriteDPI);
    }
}
