namespace Critterfold.Engine.Animation;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>
/// One animated value of a clip: which object (a path of child names below the animated object,
/// "" for the object itself), which part of it and which value.
/// <list type="bullet">
/// <item>type "Transform": "localPosition.x|y|z", "localEulerAngles.x|y|z", "localRotation.x|y|z|w", "localScale.x|y|z";</item>
/// <item>type "GameObject": "active" (above 0.5 is active);</item>
/// <item>a renderer type ("Renderer", "MeshRenderer", ...): "material.NAME.r|g|b|a" for a colour and
/// "material.NAME.offset.x|y" for a texture offset of the renderer's own material;</item>
/// <item>any other component type name: a saved float field of that component, or a float property
/// whose backing field is saved.</item>
/// </list>
/// </summary>
[Serializable]
public sealed class AnimationClipCurve
{
    public string path = "";
    public string type = "";
    public string property = "";
    public AnimationCurve curve = new();
}

/// <summary>A recorded animation: curves over time, its length, how it repeats, and events at times.</summary>
public class AnimationClip : ScriptableObject
{
    [SerializeField] private float _length;
    [SerializeField] private float _frameRate = 60f;
    [SerializeField] private WrapMode _wrapMode;
    [SerializeField] private bool _legacy;
    [SerializeField] private List<AnimationClipCurve> _curves = new();
    [SerializeField] private List<AnimationEvent> _events = new();
    private int _version;

    /// <summary>Seconds; setting a curve whose last key lies later lengthens the clip to it.</summary>
    public float length { get => _length; set { _length = Math.Max(0f, value); _version++; } }
    public float frameRate { get => _frameRate; set => _frameRate = value; }
    public WrapMode wrapMode { get => _wrapMode; set => _wrapMode = value; }

    /// <summary>Played by the legacy <see cref="Animation"/> component rather than an animator.</summary>
    public bool legacy { get => _legacy; set => _legacy = value; }

    /// <summary>Whether the clip repeats (loop or ping-pong) when an animator plays it.</summary>
    public bool isLooping => _wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public bool empty => _curves.Count == 0;

    public int curveCount => _curves.Count;

    internal List<AnimationClipCurve> curveList => _curves;
    internal List<AnimationEvent> eventList => _events;

    /// <summary>Changes whenever curves or events change, so players bind again.</summary>
    internal int version => _version;

    /// <summary>Sets (or with a null curve removes) the curve of one value; see <see cref="AnimationClipCurve"/>.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, type.Name, propertyName, curve);
    }

    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= "";
        _curves.RemoveAll(c => c.path == relativePath && c.type == typeName && c.property == propertyName);
        if (curve != null)
        {
            _curves.Add(new AnimationClipCurve { path = relativePath, type = typeName, property = propertyName, curve = curve });
            if (curve.length > 0) _length = Math.Max(_length, curve[curve.length - 1].time);
        }
        _version++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _version++;
    }

    /// <summary>A copy of the events in time order; assigning replaces them.</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            foreach (var e in value) AddEvent(e);
        }
    }

    /// <summary>Adds an event, keeping the events in time order (equal times keep the order they were added in).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time) i--;
        _events.Insert(i, evt);
        _version++;
    }
}
