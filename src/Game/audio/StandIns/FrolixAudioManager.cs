// Temporary: the game audio director until its issue replaces it; the core creates it in the audio slot.
namespace Critterfold;

public class FrolixAudioManager : CoreAudioManager
{
    private sealed class InstanceSlot { public FrolixAudioManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static FrolixAudioManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }

    // Temporary: the one-off and magnetize plays of the director; silent until it is built.
    public static void PlayOneOffSound(CoreAudioSource? inSrc) { }

    public static void PlayMagnetize() { }

    // Temporary: the power-ups' on and off sounds until the audio director plays them.
    public static void PlayMagnet(bool inOn) { }
    public static void PlayShield(bool inOn) { }
    public static void PlayMultiplier(bool inOn) { }
    public static void PlaySpringShoes(bool inOn) { }
    public static void PlaySpeedBoost(bool inOn) { }
    public static void PlayTractorBeam(bool inOn) { }
    /// <summary>Binds the stream sound to a volumetric area; the stand-in keeps the areas it was given.</summary>
    public void PlayStreamSfxWithVolumeticShape(VolumetricAudioShape inShape) => streamShapes.Add(inShape);

    public readonly List<VolumetricAudioShape> streamShapes = new();
}
