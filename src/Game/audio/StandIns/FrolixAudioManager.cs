// Temporary: the game audio director until its issue replaces it; the core creates it in the audio slot.
namespace Critterfold;

public class FrolixAudioManager : CoreAudioManager
{
    private sealed class InstanceSlot { public FrolixAudioManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static FrolixAudioManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }

    /// <summary>Binds the stream sound to a volumetric area; the stand-in keeps the areas it was given.</summary>
    public void PlayStreamSfxWithVolumeticShape(VolumetricAudioShape inShape) => streamShapes.Add(inShape);

    public readonly List<VolumetricAudioShape> streamShapes = new();
}
