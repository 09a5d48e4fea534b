/*
 * Shows a one-button message box drawn by the game itself. Show creates a new object with a view
 * on it and passes the texts and callbacks through Set. While enabled, the view is registered as a
 * screen overlay, so OnScreenDraw paints it and Update polls the input. Both ways out go through
 * Close, which destroys the object and runs the callbacks.
 */
namespace Critterfold;

/// <summary>
/// The desktop's message box: a panel over the screen with the title, the message and the button.
/// Enter, Space or a click presses the button; Escape closes the box without it.
/// </summary>
public sealed class DesktopDialog : INativeDialog
{
    public void Show(string title, string message, string button, Action? onButton, Action? onDismiss)
    {
        var view = new GameObject("NativeDialog").AddComponent<DesktopDialogView>();
        view.Set(title, message, button, onButton, onDismiss);
    }
}

public sealed class DesktopDialogView : Behaviour, IScreenOverlay
{
    private const float TitleSize = 34f, BodySize = 24f, Margin = 28f;
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Panel = new(0.97f, 0.95f, 0.9f, 1f);
    private static readonly Color Ink = new(0.18f, 0.16f, 0.31f, 1f);
    private static readonly Color ButtonColour = new(0.36f, 0.62f, 0.93f, 1f);

    private string _title = "", _message = "", _button = "";
    private Action? _onButton, _onDismiss;
    private bool _closed;

    public int overlayOrder => 1000;

    internal void Set(string title, string message, string button, Action? onButton, Action? onDismiss)
    {
        (_title, _button, _onButton, _onDismiss) = (title, button, onButton, onDismiss);
        _message = Wrap(message, 44);
    }

    protected override void OnEnable() => ScreenGraphics.AddOverlay(this);
    protected override void OnDisable() => ScreenGraphics.RemoveOverlay(this);

    protected override void Update()
    {
        // The pointer position is not tested, so a click anywhere on the screen counts as pressing
        // the button.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetMouseButtonDown(0)) Close(true);
        else if (Input.GetKeyDown(KeyCode.Escape)) Close(false);
    }

    /// <summary>Closes the box, pressing its button first when asked.</summary>
    public void Close(bool pressButton)
    {
        if (_closed) return;
        // Set before the callbacks run, so a callback that calls Close again returns at once and
        // neither action fires twice.
        _closed = true;
        Destroy(gameObject);
        if (pressButton) _onButton?.Invoke();
        // Runs on both ways out, and after the button's action when that was pressed.
        _onDismiss?.Invoke();
    }

    public void OnScreenDraw()
    {
        float w = Screen.width, h = Screen.height;
        ScreenGraphics.FillRect(new Rect(0f, 0f, w, h), Backdrop);
        var titleSize = ScreenGraphics.MeasureText(_title, TitleSize);
        var bodySize = ScreenGraphics.MeasureText(_message, BodySize);
        var buttonSize = ScreenGraphics.MeasureText(_button, BodySize);
        // Fits the wider of title and message plus a margin on each side, but leaves a margin to
        // the screen's edges: a 400 pixel wide screen caps the panel at 344.
        float panelW = MathF.Min(w - 2f * Margin, MathF.Max(titleSize.X, bodySize.X) + 2f * Margin);
        // The five margins are one above the title, one below it, one and a half between message
        // and button, one of padding inside the button and a half beneath it.
        float panelH = titleSize.Y + bodySize.Y + buttonSize.Y + 5f * Margin;
        float left = (w - panelW) * 0.5f, bottom = (h - panelH) * 0.5f, top = bottom + panelH;
        ScreenGraphics.FillRect(new Rect(left, bottom, panelW, panelH), Panel);
        // Y grows upwards here and text is placed by its upper edge, so each line of the layout
        // subtracts from top.
        ScreenGraphics.DrawText(_title, new Vector2(left + Margin, top - Margin), TitleSize, Ink);
        ScreenGraphics.DrawText(_message, new Vector2(left + Margin, top - 2f * Margin - titleSize.Y), BodySize, Ink);
        float buttonW = buttonSize.X + 2f * Margin, buttonH = buttonSize.Y + Margin;
        float buttonLeft = left + panelW - buttonW - Margin;
        ScreenGraphics.FillRect(new Rect(buttonLeft, bottom + Margin * 0.5f, buttonW, buttonH), ButtonColour);
        // The button starts half a margin above the panel's bottom and is one margin taller than
        // its label, so this offset leaves half a margin above and below the text.
        ScreenGraphics.DrawText(_button, new Vector2(buttonLeft + Margin, bottom + Margin + buttonSize.Y), BodySize, Color.white);
    }

    // Breaks a long message into lines of about that many characters, at spaces.
    internal static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 counts the joining space: at width 10, "hello" and "brave" would need 11, so
            // "brave" starts a new line. The check for an empty line lets a word longer than the
            // width stand whole on its own line.
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\n", lines);
    }
}
