// Temporary: the gameplay camera until the camera issue builds it; the flags the runners write.
namespace Critterfold;

public class FrolixCamera : Behaviour
{
    public bool elevated;
    public bool jumping;
    public bool flying;
}
