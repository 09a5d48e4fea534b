namespace Critterfold;

/// <summary>The hook through which the chart manager asks editor code to set managers up; the game ships no editor.</summary>
public static class Runtime_SetInstance
{
    /// <summary>Does nothing: there is no editor module to call on the desktop.</summary>
    public static void ForceSetEditorInstances(bool inForceEvenIfGlobalHasInstance) { }
}
