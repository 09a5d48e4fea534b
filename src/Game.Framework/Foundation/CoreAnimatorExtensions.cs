using System.Runtime.CompilerServices;

namespace Critterfold;

/// <summary>A cached test for an animator parameter.</summary>
public static class CoreAnimatorExtensions
{
    /// <summary>
    /// Parameter names already found on each animator. Keyed by the animator itself, not a hash code, so
    /// one animator's names can never answer for another; an entry goes with its animator.
    /// </summary>
    internal static readonly ConditionalWeakTable<Animator, List<string>> parameters = new();

    /// <summary>
    /// True when the animator has a parameter of exactly that name. Only positive answers are kept, so a
    /// parameter added later is still found and a name once found stays found; a missing or destroyed
    /// animator gives false.
    /// </summary>
    public static bool HasParamater(this Animator? inAnimator, string inParamName)
    {
        if (!inAnimator.IsAlive()) return false;
        if (parameters.TryGetValue(inAnimator, out var known) && known.Contains(inParamName)) return true;
        int count = inAnimator.parameterCount;
        for (int i = 0; i < count; i++)
        {
            if (!string.Equals(inAnimator.GetParameter(i).name, inParamName, StringComparison.Ordinal)) continue;
            if (known == null)
            {
                known = new List<string>();
                parameters.Add(inAnimator, known);
            }
            known.Add(inParamName);
            return true;
        }
        return false;
    }
}
