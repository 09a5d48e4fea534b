/*
 * Plays another controller's states and parameters with some of the clips swapped. Source follows
 * the _controller links to the first controller that is not an override, and the string indexer
 * searches that one for clip names. Map walks the same links to pick the clip to play. Changing a
 * pair or the base controller calls Touch, which raises the version that Stamp combines along the
 * chain, so a changed stamp tells users of the controller to look again.
 */
namespace Critterfold.Engine.Animation;

/// <summary>The state machine of another controller with some of its clips replaced.</summary>
public class AnimatorOverrideController : RuntimeAnimatorController
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private List<AnimationClipPair> _overrides = new();

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => _controller = controller;

    /// <summary>The controller whose states and parameters this plays.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Touch();
        }
    }

    public int overridesCount => _overrides.Count;

    /// <summary>The clip played in place of <paramref name="original"/>; null when it is not replaced. Setting null removes the replacement.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get
        {
            foreach (var p in _overrides)
                if (ReferenceEquals(p.originalClip, original)) return p.overrideClip;
            return null;
        }
        set
        {
            // Removing first keeps one pair per original when clips are set here, and it is all
            // that a null value needs.
            _overrides.RemoveAll(p => ReferenceEquals(p.originalClip, original));
            if (value != null) _overrides.Add(new AnimationClipPair { originalClip = original, overrideClip = value });
            Touch();
        }
    }

    /// <summary>The same by the original clip's name.</summary>
    public AnimationClip? this[string originalName]
    {
        get
        {
            foreach (var p in _overrides)
                if (p.originalClip.IsAlive() && p.originalClip.name == originalName) return p.overrideClip;
            return null;
        }
        set
        {
            // The name is looked up among the base controller's clips, not among the existing
            // pairs.
            var original = FindOriginal(originalName);
            if (original == null)
            {
                Debug.LogWarning("Could not find a clip named '" + originalName + "' in " + (_controller?.name ?? "no controller"), this);
                return;
            }
            this[original] = value;
        }
    }

    /// <summary>
    /// Searches in layer and state order, a state's own motion before its blend tree's children.
    /// The first match wins, so a later clip of the same name cannot be reached by name.
    /// </summary>
    private AnimationClip? FindOriginal(string clipName)
    {
        if (_controller?.Source is not { } source) return null;
        foreach (var l in source.layerList)
            foreach (var s in l.states)
            {
                if (s.motion.IsAlive() && s.motion.name == clipName) return s.motion;
                if (s.blendTree == null) continue;
                foreach (var child in s.blendTree.children)
                    if (child.motion.IsAlive() && child.motion.name == clipName) return child.motion;
            }
        return null;
    }

    // Content may chain overrides; a chain that loops back (or runs absurdly deep) plays nothing.
    private const int MaxChain = 8;

    internal override RuntimeAnimatorController? Source
    {
        get
        {
            var c = _controller;
            // A loop such as A over B over A is still on an override when the steps run out, so
            // the check below returns null.
            for (int i = 0; i < MaxChain && c is AnimatorOverrideController o && o.IsAlive(); i++) c = o._controller;
            return c.IsAlive() && c is not AnimatorOverrideController ? c : null;
        }
    }

    /// <summary>
    /// The outermost replacement wins, and its result is not mapped again: with X to Y and Y to Z,
    /// X gives Y. A pair whose replacement is no longer alive is passed over, leaving inner
    /// controllers or the clip itself to answer.
    /// </summary>
    internal override AnimationClip? Map(AnimationClip? clip)
    {
        if (clip == null) return null;
        AnimatorOverrideController? o = this;
        for (int i = 0; i < MaxChain && o != null; i++)
        {
            foreach (var p in o._overrides)
                if (p != null && ReferenceEquals(p.originalClip, clip) && p.overrideClip.IsAlive()) return p.overrideClip;
            o = o._controller.IsAlive() ? o._controller as AnimatorOverrideController : null;
        }
        return clip;
    }

    internal override int Stamp
    {
        get
        {
            int stamp = 0;
            RuntimeAnimatorController? c = this;
            for (int i = 0; i <= MaxChain && c.IsAlive(); i++)
            {
                // Multiplying makes the order count: version 2 over version 5 gives 2 * 397 + 5 =
                // 799. OwnStamp is read because Stamp would walk the rest of the chain again.
                stamp = unchecked(stamp * 397 + c.OwnStamp);
                c = (c as AnimatorOverrideController)?._controller;
            }
            return stamp;
        }
    }
}
