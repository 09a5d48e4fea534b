/*
 * Awake enables the event system and input module on its own object, unless an active, enabled
 * event system of either type is found first.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Switches its own object's event system on when no other is running.</summary>
public class CheckEventSystem : Behaviour
{
    protected override void Awake()
    {
        Debug.Log("Check Event System Awake");
        // Disabled components don't count, so a switched-off system elsewhere doesn't stop this
        // one from starting.
        if (FindActive<UI_EventSystem>() || FindActive<EventSystem>()) return;
        var events = GetComponent<EventSystem>();
        if (events != null) events.enabled = true;
        var module = GetComponent<StandaloneInputModule>();
        if (module != null) module.enabled = true;
    }

    private static bool FindActive<T>() where T : Behaviour
    {
        foreach (var b in FindObjectsOfType<T>())
            if (b.isActiveAndEnabled) return true;
        return false;
    }
}
