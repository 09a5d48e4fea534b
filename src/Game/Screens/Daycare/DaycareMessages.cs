namespace Critterfold;

/// <summary>The hub's 3D background was tapped: an open station window closes itself on it.</summary>
public class DaycareBackgroundClickedMessage : Message
{
}
