/*
 * Gives a row its favourite star, which follows the panel's edit mode through
 * OnEditFavoritesChanged. Subclasses call SetupFavorite once per row and store or remove the
 * favourite in ToggleChanged_Favorite.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The favourite star shared by the button and field rows: shown while favourites are edited.</summary>
public abstract class DebugButton_Favoritable : Behaviour
{
    public Toggle? _favoriteToggle;
    public DebugButtonPanel? _panel;

    protected void SetupFavorite(DebugButtonPanel inPanel, bool inIsFavorite)
    {
        _panel = inPanel;
        if (_favoriteToggle == null) return;
        // Set silently and before the listener is added, so showing the stored state is not taken
        // for a click.
        _favoriteToggle.SetIsOnWithoutNotify(inIsFavorite);
        _favoriteToggle.gameObject.SetActive(inPanel.EditFavorites);
        _favoriteToggle.onValueChanged.AddListener(_ => ToggleChanged_Favorite());
        inPanel.OnEditFavoritesChanged += ShowStar;
    }

    private void ShowStar(bool inEditing)
    {
        if (_favoriteToggle.IsAlive()) _favoriteToggle!.gameObject.SetActive(inEditing);
    }

    protected override void OnDestroy()
    {
        // Rows are destroyed at each redraw while the panel lives on, so its event would otherwise
        // keep hold of dead rows.
        if (_panel != null) _panel.OnEditFavoritesChanged -= ShowStar;
    }

    public abstract void ToggleChanged_Favorite();
}
