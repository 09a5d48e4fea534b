using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The tween description shared by the two preset forms, read field by field from a
/// <see cref="TweenAnimator"/> or a <see cref="TweenData"/>, and the builders that turn it into a tween.
/// </summary>
internal struct TweenPresetValues
{
    public float duration;
    public bool giveStartValue, setToStartValueOnCreate, snapping, local, extraUseSharedMaterial;
    public Vector3 vec3Value, vec3ValueStart;
    public float floatValue, floatValueStart;
    public Color colorValue, colorValueStart;
    public string? extraPropertyName;
    public RotateMode rotateMode;
}
