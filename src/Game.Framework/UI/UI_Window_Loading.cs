namespace Critterfold;

/// <summary>A plain loading window with nothing of its own beyond the window base.</summary>
public class UI_Window_Loading : UI_Window
{
}
