using Critterfold.Engine.UI;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>One tab of a tabbed window: its page and the button that shows it.</summary>
[Serializable]
public class UI_TabGroup
{
    public const float FadeInDuration = 0.25f;

    [SerializeField] protected internal CanvasGroup? _contentGroup;
    [SerializeField] protected internal QFButton? _tabButton;
    [SerializeField] protected internal bool _isActive;

    public QFButton? TabButton => _tabButton;
    public CanvasGroup? ContentGroup => _contentGroup;
    public bool IsActive => _isActive;

    /// <summary>A click on the tab's button calls the action with this tab.</summary>
    public void Setup(Action<UI_TabGroup> inOnTabClicked)
    {
        _tabButton?.onClick.AddListener(() => inOnTabClicked(this));
    }

    /// <summary>Shows the page (fading in) and locks its button, or hides the page and frees the button.</summary>
    public void SetAsActive(bool inIsActive)
    {
        if (_isActive == inIsActive) return;
        if (inIsActive)
        {
            if (_contentGroup != null)
            {
                _contentGroup.gameObject.SetActive(true);
                _contentGroup.alpha = 0f;
                _contentGroup.TweenFade(1f, FadeInDuration);
            }
            if (_tabButton != null) _tabButton.interactable = false;
            _isActive = true;
            return;
        }
        _contentGroup?.gameObject.SetActive(false);
        if (_tabButton != null) _tabButton.interactable = true;
        _isActive = false;
    }
}
