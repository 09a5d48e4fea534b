namespace Critterfold;

/// <summary>A plain waiting window that screens open by its ID around slow operations.</summary>
public class UI_Window_LoadingScrim : UI_Window
{
    public const string WindowID = nameof(UI_Window_LoadingScrim);
}
