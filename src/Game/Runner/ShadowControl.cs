namespace Critterfold;

/// <summary>Shows or hides a shadow object: any non-zero value hides it.</summary>
public class ShadowControl : Behaviour
{
    public GameObject? shadow;

    public void InitShadow(int inHide)
    {
        if (shadow.IsAlive()) shadow!.SetActive(inHide == 0);
    }
}
