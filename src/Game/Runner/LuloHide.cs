namespace Critterfold;

/// <summary>Hides a mesh while the den camera's collider is inside this trigger volume.</summary>
public class LuloHide : Behaviour, ITriggerStayHandler, ITriggerExitHandler
{
    public const string CameraColliderTag = "DenCamera_Collider";

    public GameObject? mesh2Hide;

    public void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(CameraColliderTag) && mesh2Hide.IsAlive()) mesh2Hide!.SetActive(false);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(CameraColliderTag) && mesh2Hide.IsAlive()) mesh2Hide!.SetActive(true);
    }
}
