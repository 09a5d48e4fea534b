using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The hub's navigation over the 3D scene: arrows between the stations, a tab that opens the station's
/// window, a close button back to the main menu, and the new-character badge.
/// </summary>
public class UI_Window_DaycareMenu : UI_WindowAbstract_DaycareWindow
{
    public const string WindowID = nameof(UI_Window_DaycareMenu);

    [SerializeField] protected internal GameObject? _leftArrow;
    [SerializeField] protected internal GameObject? _rightArrow;
    [SerializeField] protected internal GameObject? _windowTab;
    [SerializeField] protected internal GameObject? _closeBtn;
    [SerializeField] protected internal GameObject? _newPetIndicator;

    public bool LeftArrowShown => Shown(_leftArrow);
    public bool RightArrowShown => Shown(_rightArrow);
    public bool WindowTabShown => Shown(_windowTab);
    public bool CloseButtonShown => Shown(_closeBtn);
    public bool NewPetIndicatorShown => Shown(_newPetIndicator);

    private static bool Shown(GameObject? inObject) => inObject.IsAlive() && inObject!.activeSelf;

    public override void Initialize(DaycareController inController)
    {
        base.Initialize(inController);
        // The hub may have moved on while the window loaded: show what it stands at now.
        inController.RefreshMenu();
    }

    [UiHandler] public void BtnClicked_NavLeft() => DaycareController?.NavigateLeft();

    [UiHandler] public void BtnClicked_NavRight() => DaycareController?.NavigateRight();

    [UiHandler] public void BtnClicked_WindowTab() => DaycareController?.OpenCurrentWindow();

    [UiHandler] public void BtnClicked_Back() => DaycareController?.ReturnToMainMenu();

    public override void OnBackButton()
    {
        base.OnBackButton();
        DaycareController?.ReturnToMainMenu();
    }

    /// <summary>Shows each arrow as asked; the close button shows whenever either does.</summary>
    public void ToggleArrows(bool inLeft, bool inRight)
    {
        SetShown(_leftArrow, inLeft);
        SetShown(_rightArrow, inRight);
        SetShown(_closeBtn, inLeft || inRight);
    }

    public void ToggleWindowTab(bool inShow) => SetShown(_windowTab, inShow);

    public void ToggleNewPetIndicator(bool inShow) => SetShown(_newPetIndicator, inShow);

    private static void SetShown(GameObject? inObject, bool inShow)
    {
        if (inObject.IsAlive() && inObject!.activeSelf != inShow) inObject.SetActive(inShow);
    }
}
