namespace Critterfold;

/// <summary>Reports an error text; it shows no window at all.</summary>
public static class ErrorPopup
{
    public static void OpenPopupWithText(string inText) => Dbg.LogError(inText);
}
