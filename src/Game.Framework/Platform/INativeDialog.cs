namespace Critterfold;

/// <summary>The platform's message box with one button.</summary>
public interface INativeDialog
{
    /// <summary>Shows the dialog; the button calls <paramref name="onButton"/> and then closes it, which calls <paramref name="onDismiss"/>.</summary>
    void Show(string title, string message, string button, Action? onButton, Action? onDismiss);
}
