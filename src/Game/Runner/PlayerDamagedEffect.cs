/*
 * Shows hit effects in answer to damage messages, with _fxTimer as the one piece of state: above 0
 * the stars are on and MUpdate counts it down. Time running out, a fatal hit and a continue all
 * end in DizzyOff, which can run again harmlessly when the stars are already off.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>The dizzy stars after a hit the player survives (8 s, or until a fatal hit or a continue) and the collision burst of a head-on hit.</summary>
public class PlayerDamagedEffect : ManagedBehaviour
{
    public const float DizzyTime = 8f;

    public ParticleSystem? _dizzyFX;
    public Transform? _fxGeometry;
    public ParticleSystem? _collisionFX;
    private float _fxTimer;

    public float FxTimer => _fxTimer;

    public override void MAwake()
    {
        CoreMessageManager.AddListener<PlayerDamageMessage>(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerSaved, OnPlayerSaved);
    }

    public override void MOnDestroy()
    {
        CoreMessageManager.RemoveListener<PlayerDamageMessage>(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerSaved, OnPlayerSaved);
    }

    public override void MUpdate()
    {
        if (_fxTimer <= 0f) return;
        _fxTimer -= Time.deltaTime;
        if (_fxTimer <= 0f && _dizzyFX.IsAlive() && _dizzyFX!.isPlaying) DizzyOff();
    }

    private void OnPlayerDamaged(PlayerDamageMessage inMessage)
    {
        // The burst is chosen apart from the stars: a fatal head-on hit stops the stars and plays
        // it, a fatal side hit only stops them.
        if (inMessage.IsFatal) DizzyOff();
        else DizzyOn();
        if (inMessage.IsHeadOn && _collisionFX.IsAlive()) _collisionFX!.Play();
    }

    private void OnPlayerSaved(Message inMessage) => DizzyOff();

    private void DizzyOn()
    {
        // Set, not added to: a second hit with 3 s left gives 8 s again, not 11.
        _fxTimer = DizzyTime;
        if (_dizzyFX.IsAlive()) _dizzyFX!.Play();
        if (_fxGeometry.IsAlive()) _fxGeometry!.TweenScale(Vector3.One * 0.4f, 0.25f);
    }

    private void DizzyOff()
    {
        // Zeroed so that MUpdate stops counting when the end comes early, from a message.
        _fxTimer = 0f;
        if (_dizzyFX.IsAlive()) _dizzyFX!.Stop();
        if (_fxGeometry.IsAlive()) _fxGeometry!.TweenScale(Vector3.Zero, 2f);
    }
}
