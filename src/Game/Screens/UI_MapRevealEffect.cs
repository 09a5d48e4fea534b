using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// A page's unexplored look: a pale mist over its art that lifts from the left as the journey's reveal factor
/// passes through the page's own span of it (from <c>_revealFrom</c> to <c>_revealTo</c>).
/// </summary>
public class UI_MapRevealEffect : Behaviour
{
    [SerializeField] protected internal Image? _mist;
    [SerializeField] protected internal float _revealFrom;
    [SerializeField] protected internal float _revealTo = 1f;
    [SerializeField] protected internal float _effectFactor;

    public float effectFactor
    {
        get => _effectFactor;
        set
        {
            _effectFactor = value;
            if (!_mist.IsAlive()) return;
            float span = _revealTo - _revealFrom;
            float shown = span <= 0f ? (value >= _revealTo ? 1f : 0f) : Math.Clamp((value - _revealFrom) / span, 0f, 1f);
            _mist!.fillAmount = 1f - shown;
        }
    }
}
