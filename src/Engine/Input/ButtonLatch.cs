namespace Critterfold.Engine;

/// <summary>
/// Mouse buttons between frames: the presses and releases a device reports as events are kept in order and
/// handed out one change per frame, so a press and release that both arrive between two frames (a quick tap,
/// a touchpad tap, a click while frames are slow) still give one frame down and the next one up. Without
/// pending events the reported state follows the level the device shows, so a missed event is caught up.
/// </summary>
public sealed class ButtonLatch
{
    public const int Buttons = 3;
    private const int Capacity = 8;

    // Per button, a small ring of pending changes (true = went down).
    private readonly bool[,] _edges = new bool[Buttons, Capacity];
    private readonly int[] _start = new int[Buttons];
    private readonly int[] _count = new int[Buttons];
    private readonly bool[] _reported = new bool[Buttons];

    public void Press(int inButton) => Add(inButton, true);

    public void Release(int inButton) => Add(inButton, false);

    private void Add(int inButton, bool inDown)
    {
        if (inButton < 0 || inButton >= Buttons) return;
        if (_count[inButton] == Capacity)
        {
            // Full: the oldest press and release pair goes, the order of the rest stays.
            _start[inButton] = (_start[inButton] + 2) % Capacity;
            _count[inButton] -= 2;
        }
        _edges[inButton, (_start[inButton] + _count[inButton]) % Capacity] = inDown;
        _count[inButton]++;
    }

    /// <summary>The state to report for the button in the frame that starts now, given the level the device shows.</summary>
    public bool Next(int inButton, bool inLevel)
    {
        if (inButton < 0 || inButton >= Buttons) return inLevel;
        // Changes that would change nothing (a device level that got there first) are dropped.
        while (_count[inButton] > 0 && _edges[inButton, _start[inButton]] == _reported[inButton]) Take(inButton);
        _reported[inButton] = _count[inButton] > 0 ? Take(inButton) : inLevel;
        return _reported[inButton];
    }

    /// <summary>Fills the snapshot's buttons for this frame from the device's levels.</summary>
    public void Apply(InputSnapshot ioSnapshot, bool inLeft, bool inRight, bool inMiddle)
    {
        ioSnapshot.SetMouseButton(0, Next(0, inLeft));
        ioSnapshot.SetMouseButton(1, Next(1, inRight));
        ioSnapshot.SetMouseButton(2, Next(2, inMiddle));
    }

    private bool Take(int inButton)
    {
        bool edge = _edges[inButton, _start[inButton]];
        _start[inButton] = (_start[inButton] + 1) % Capacity;
        _count[inButton]--;
        return edge;
    }
}
