using System.Globalization;
using System.Text.Json;

namespace Critterfold;

/// <summary>
/// On each playable character: where the player's death and startle effects sit on this model, and the
/// moments that show them and play their sounds (a splat or caught death at once, a camera splat and a
/// fall when their animation reaches the moment).
/// </summary>
public class PimboAttachInfo : Behaviour
{
    public string _cameraSplatParentName = "Head_jnt";
    public Vector3 _cameraSplatOffset;
    public Vector3 _waterOffset;
    public Vector3 _fallingOffset;
    public Vector3 _startledOffset;
    private Transform? _camSplatFX, _waterSplatFX, _fallingSplatFX, _startledFX;
    private DeathType _deathType;
    private bool _airType;
    private bool _hasBeenAttached;

    public bool HasBeenAttached => _hasBeenAttached;
    public DeathType LastDeathType => _deathType;

    // The five listeners, made with the model: one made ahead and shown after a catch makes none of them then.
    private RegisteredListener[]? _listeners;

    protected override void Awake() => MakeListeners();

    private RegisteredListener[] MakeListeners() => _listeners ??= new RegisteredListener[]
    {
        new RegisteredListener<PlayerDeathMessage>(FrolixEventID.OnPlayerDied, "", OnPlayerDied),
        new RegisteredListener<Message>(AnimationEventID.OnAnim_CameraSplat, "", OnCameraSplat),
        new RegisteredListener<Message>(AnimationEventID.OnAnim_FallingSplat, "", OnFallingSplat),
        new RegisteredListener<Message>(AnimationEventID.OnAnim_Startled, "", OnStartled),
        new RegisteredListener<Message>(AnimationEventID.OnAnim_Fall, "", OnFall),
    };

    /// <summary>Hangs the four effects on this model (once per model) and starts listening for their moments.</summary>
    public void AttachFX(Transform? inCameraSplat, Transform? inWater, Transform? inFalling, Transform? inStartled)
    {
        if (_hasBeenAttached) return;
        _waterSplatFX = Hang(inWater, transform, _waterOffset);
        _fallingSplatFX = Hang(inFalling, transform, _fallingOffset);
        _startledFX = Hang(inStartled, transform, _startledOffset);
        var node = transform.FindChildByName(_cameraSplatParentName);
        if (node != null) _camSplatFX = Hang(inCameraSplat, node, _cameraSplatOffset);
        var listeners = MakeListeners();
        for (int i = 0; i < listeners.Length; i++) CoreMessageManager.AddListener(listeners[i]);
        if (GetComponent<AnimationEventSender>() == null) gameObject.AddComponent<AnimationEventSender>();
        _hasBeenAttached = true;
    }

    private void StopListening()
    {
        if (!_hasBeenAttached || _listeners == null) return;
        foreach (var record in _listeners) CoreMessageManager.RemoveListener(record);
    }

    // Parented keeping its world orientation and scale, then placed at the offset.
    private static Transform? Hang(Transform? inFX, Transform inParent, Vector3 inOffset)
    {
        if (!inFX.IsAlive()) return null;
        inFX!.SetParent(inParent, true);
        inFX.localPosition = inOffset;
        return inFX;
    }

    /// <summary>Moves the effects to a new parent, keeping their world placement, so they outlive this model.</summary>
    public void DetachFX(Transform? inNewParent)
    {
        Move(_camSplatFX, inNewParent);
        Move(_waterSplatFX, inNewParent);
        Move(_fallingSplatFX, inNewParent);
        Move(_startledFX, inNewParent);
    }

    private static void Move(Transform? inFX, Transform? inNewParent)
    {
        if (inFX.IsAlive()) inFX!.SetParent(inNewParent, true);
    }

    protected override void OnDestroy() => StopListening();

    private void OnPlayerDied(PlayerDeathMessage inMessage)
    {
        _deathType = inMessage.DeathType;
        _airType = !inMessage.FallInWater;
        if (_deathType is DeathType.Splat or DeathType.Caught) FrolixAudioManager.PlayDeathSfx(_deathType, inMessage.FallInWater);
    }

    private void OnCameraSplat(Message inMessage)
    {
        Show(_camSplatFX);
        FrolixAudioManager.PlayDeathSfx(DeathType.CameraSplat, false);
    }

    private void OnFallingSplat(Message inMessage)
    {
        Show(_airType ? _fallingSplatFX : _waterSplatFX);
        FrolixAudioManager.PlayDeathSfx(DeathType.Fall, !_airType);
    }

    private void OnStartled(Message inMessage)
    {
        if (!_startledFX.IsAlive()) return;
        Show(_startledFX);
        FrolixAudioManager.PlayStartled();
    }

    private void OnFall(Message inMessage) => FrolixAudioManager.PlayFallSfx();

    private static void Show(Transform? inFX)
    {
        if (inFX.IsAlive()) inFX!.gameObject.SetActive(true);
    }

    // ---------------------------------------------------------------- info string

    /// <summary>The five placement values as one text: the parent name and four offsets, joined by "|".</summary>
    public string ToInfoString() => string.Join("|", _cameraSplatParentName, Json(_cameraSplatOffset), Json(_waterOffset),
        Json(_fallingOffset), Json(_startledOffset));

    /// <summary>Reads the five values; a text with fewer fields or an offset that is not a vector changes nothing.</summary>
    public bool SetValuesFromInfoString(string? inInfo)
    {
        var parts = (inInfo ?? "").Split('|');
        if (parts.Length < 5) return false;
        if (!TryVector(parts[1], out var camera) || !TryVector(parts[2], out var water) || !TryVector(parts[3], out var falling)
            || !TryVector(parts[4], out var startled))
            return false;
        _cameraSplatParentName = parts[0];
        _cameraSplatOffset = camera;
        _waterOffset = water;
        _fallingOffset = falling;
        _startledOffset = startled;
        return true;
    }

    private static string Json(Vector3 v) =>
        "{\"x\":" + F(v.X) + ",\"y\":" + F(v.Y) + ",\"z\":" + F(v.Z) + "}";

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryVector(string inText, out Vector3 outVector)
    {
        outVector = default;
        try
        {
            using var doc = JsonDocument.Parse(inText);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            float x = Member(root, "x"), y = Member(root, "y"), z = Member(root, "z");
            if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return false;
            outVector = new Vector3(x, y, z);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // A missing member reads as 0, as the serialiser leaves absent fields at their default.
    private static float Member(JsonElement inObject, string inName) =>
        !inObject.TryGetProperty(inName, out var e) ? 0f : e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) ? f : float.NaN;
}
