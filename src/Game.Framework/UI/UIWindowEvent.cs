using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>An event with the window it concerns; bound in the window's template or added in code.</summary>
[Serializable]
public class UIWindowEvent : UiEvent<UI_Window>
{
}
