using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A plain text label whose text a screen sets itself.</summary>
public class TextOverride : Text { }
