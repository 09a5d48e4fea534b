// Temporary: the game's own button and rich-text label until the controls issue builds them; they add
// nothing to the toolkit's button and label.
using Critterfold.Engine.UI;

namespace Critterfold;

public class QFButton : Button
{
}

public class QFRichTextLabel : RichTextLabel
{
}
