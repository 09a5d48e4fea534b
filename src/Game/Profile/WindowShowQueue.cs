using System.Collections;

namespace Critterfold;

/// <summary>
/// Shows items one window at a time: the first opens at once, later ones wait in order and each opens one
/// frame after the previous window finished closing. A window that fails to load counts as closed, so the
/// queue never sticks.
/// </summary>
public sealed class WindowShowQueue<TItem, TWindow> where TWindow : UI_Window
{
    private readonly string _windowID;
    private readonly Action<TWindow, TItem> _setup;
    private readonly Queue<TItem> _queue = new();
    private readonly Action<UI_Window> _onClosed;
    // Each open carries its item to its callbacks; an open's carrier goes back here when one of them ran, so opening
    // again makes no closure. A carrier whose open never answers is simply not reused.
    private readonly Stack<Opening> _carriers = new();
    private bool _showing;
    private UI_Window? _closing;

    public WindowShowQueue(string inWindowID, Action<TWindow, TItem> inSetup)
    {
        _windowID = inWindowID;
        _setup = inSetup;
        _onClosed = OnWindowClosed;
    }

    public bool Showing => _showing;
    public int Count => _queue.Count;

    /// <summary>Opens at once when nothing shows, else waits behind the others.</summary>
    public void Add(TItem inItem)
    {
        if (_showing) _queue.Enqueue(inItem);
        else Open(inItem);
    }

    public void Enqueue(TItem inItem) => _queue.Enqueue(inItem);

    public void Open(TItem inItem)
    {
        _showing = true;
        var opening = _carriers.Count > 0 ? _carriers.Pop() : new Opening(this);
        opening.item = inItem;
        CoreWindowManager.OpenWindow(_windowID, opening.onOpened, true, opening.onFailed);
    }

    private sealed class Opening
    {
        public TItem item = default!;
        public readonly Action<TWindow> onOpened;
        public readonly Action onFailed;

        public Opening(WindowShowQueue<TItem, TWindow> inQueue)
        {
            onOpened = w => inQueue.OnOpened(w, Release(inQueue));
            onFailed = () =>
            {
                Release(inQueue);
                inQueue.Advance();
            };
        }

        private TItem Release(WindowShowQueue<TItem, TWindow> inQueue)
        {
            var held = item;
            item = default!;
            inQueue._carriers.Push(this);
            return held;
        }
    }

    /// <summary>Takes the oldest waiting item and opens it one frame later; nothing while a window shows.</summary>
    public void ShowNext()
    {
        if (_showing || _queue.Count == 0) return;
        _showing = true;
        StartNext(_queue.Dequeue());
    }

    private void OnOpened(TWindow inWindow, TItem inItem)
    {
        _setup(inWindow, inItem);
        // One handler per window and per opening: a kept template reopened gets no second one.
        inWindow.OnCloseCompleteEvent.RemoveListener(_onClosed);
        inWindow.OnCloseCompleteEvent.AddListener(_onClosed);
    }

    private void OnWindowClosed(UI_Window inWindow)
    {
        inWindow.OnCloseCompleteEvent.RemoveListener(_onClosed);
        _closing = inWindow._destroyOnClose ? inWindow : null;
        Advance();
    }

    private void Advance()
    {
        if (_queue.Count == 0)
        {
            _showing = false;
            return;
        }
        StartNext(_queue.Dequeue());
    }

    private void StartNext(TItem inItem)
    {
        var host = GCR.instance;
        if (host == null)
        {
            _showing = false;
            return;
        }
        host.StartCoroutine(OpenNext(inItem));
    }

    private IEnumerator OpenNext(TItem inItem)
    {
        yield return null;
        // A closed window is destroyed at the end of its frame; reopening it before then would hand back the dying copy.
        while (_closing.IsAlive()) yield return null;
        _closing = null;
        Open(inItem);
    }
}
