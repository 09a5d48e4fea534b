namespace Critterfold;

/// <summary>
/// A message about one window, tagged with the short class name of the window's runtime class, so a
/// listener with that tag hears only windows of that class. Pooled: the bus hands it back right after
/// delivery, so listeners must not keep it.
/// </summary>
public abstract class WindowMessage : TaggedMessage
{
    private UI_Window? _window;

    public UI_Window? Window => _window;

    protected static T Create<T>(string inTag, UI_Window? inWindow) where T : WindowMessage, new()
    {
        var message = CoreMessageManager.MessagePool.RemoveMessageFromPool<T>() ?? new T();
        message._tag = inTag ?? "";
        message._window = inWindow;
        return message;
    }

    protected void Return<T>(T self) where T : WindowMessage
    {
        _tag = "";
        _window = null;
        CoreMessageManager.MessagePool.AddMessageToPool(self);
    }
}

/// <summary>The open step has set the window Opening.</summary>
public sealed class WindowOpenedMessage : WindowMessage
{
    public static WindowOpenedMessage Create(string inTag, UI_Window inWindow) => Create<WindowOpenedMessage>(inTag, inWindow);
    public override void ReturnToPool() => Return(this);
}

/// <summary>The window has become Open.</summary>
public sealed class WindowOpenCompleteMessage : WindowMessage
{
    public static WindowOpenCompleteMessage Create(string inTag, UI_Window inWindow) => Create<WindowOpenCompleteMessage>(inTag, inWindow);
    public override void ReturnToPool() => Return(this);
}

/// <summary>The close step has set the window Closing.</summary>
public sealed class WindowClosedMessage : WindowMessage
{
    public static WindowClosedMessage Create(string inTag, UI_Window inWindow) => Create<WindowClosedMessage>(inTag, inWindow);
    public override void ReturnToPool() => Return(this);
}

/// <summary>The window has become Closed.</summary>
public sealed class WindowCloseCompleteMessage : WindowMessage
{
    public static WindowCloseCompleteMessage Create(string inTag, UI_Window inWindow) => Create<WindowCloseCompleteMessage>(inTag, inWindow);
    public override void ReturnToPool() => Return(this);
}

/// <summary>Show has enabled the window.</summary>
public sealed class WindowShownMessage : WindowMessage
{
    public static WindowShownMessage Create(string inTag, UI_Window inWindow) => Create<WindowShownMessage>(inTag, inWindow);
    public override void ReturnToPool() => Return(this);
}

/// <summary>Hide has disabled the window.</summary>
public sealed class WindowHiddenMessage : WindowMessage
{
    public static WindowHiddenMessage Create(string inTag, UI_Window inWindow) => Create<WindowHiddenMessage>(inTag, inWindow);
    public override void ReturnToPool() => Return(this);
}
