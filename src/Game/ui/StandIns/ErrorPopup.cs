// Temporary: the error popup of the UI framework until that subsystem lands; it only writes the text
// as an error line and shows nothing.
namespace Critterfold;

public static class ErrorPopup
{
    public static void OpenPopupWithText(string inText) => Dbg.LogError(inText);
}
