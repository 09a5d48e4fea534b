/*
 * Holds a control's arrow-key navigation settings as a value: a mode plus four optional
 * neighbours, one per direction, with equality so that two settings can be compared.
 */
namespace Critterfold.Engine.UI;

/// <summary>How a control finds its neighbours for arrow-key navigation.</summary>
[Serializable]
public struct Navigation : IEquatable<Navigation>
{
    /// <summary>
    /// Automatic is Horizontal | Vertical (1 + 2 = 3), so a test for either bit also matches it;
    /// Explicit is a bit of its own.
    /// </summary>
    [Flags]
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    [SerializeField] private Mode _mode;
    [SerializeField] private Selectable? _selectOnUp, _selectOnDown, _selectOnLeft, _selectOnRight;

    public Mode mode { readonly get => _mode; set => _mode = value; }
    public Selectable? selectOnUp { readonly get => _selectOnUp; set => _selectOnUp = value; }
    public Selectable? selectOnDown { readonly get => _selectOnDown; set => _selectOnDown = value; }
    public Selectable? selectOnLeft { readonly get => _selectOnLeft; set => _selectOnLeft = value; }
    public Selectable? selectOnRight { readonly get => _selectOnRight; set => _selectOnRight = value; }

    public static Navigation defaultNavigation => new() { _mode = Mode.Automatic };

    public readonly bool Equals(Navigation o) => _mode == o._mode && ReferenceEquals(_selectOnUp, o._selectOnUp)
        && ReferenceEquals(_selectOnDown, o._selectOnDown) && ReferenceEquals(_selectOnLeft, o._selectOnLeft) && ReferenceEquals(_selectOnRight, o._selectOnRight);
    public override readonly bool Equals(object? obj) => obj is Navigation n && Equals(n);
    /// <summary>
    /// Equal values share a mode, so hashing it alone keeps the contract; values differing only in
    /// neighbours collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => (int)_mode;
}
