namespace Critterfold.Engine.Content;

/// <summary>A content document that cannot be read: the message names the document, the object path and the field.</summary>
internal sealed class ContentLoadException : Exception
{
    public ContentLoadException(string message) : base(message) { }
}
