/*
 * Extension methods for setting a graphic's alpha and for moving the selection among a chosen list
 * of controls. The four directional finders turn a local axis into a world direction using the
 * control's rotation and pass it to FindSelectableFromCandidates, which scores the candidates and
 * returns the best or null. AssignNavigation skips the search and stores fixed neighbours instead.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

public static class GraphicExtensions
{
    /// <summary>Changes only the alpha of the graphic's colour.</summary>
    public static void SetAlpha(this Graphic inGraphic, float inAlpha)
    {
        // The colour is read, changed and assigned back, so the graphic's setter sees the new
        // alpha with the other three channels as they were.
        var c = inGraphic.color;
        c.a = inAlpha;
        inGraphic.color = c;
    }
}

/// <summary>Navigation neighbours chosen from a given list of controls instead of every control on screen.</summary>
public static class SelectableExtensions
{
    public static Selectable? FindSelectableOnLeftFromCandidates(this Selectable inSelectable, IList<Selectable?> inCandidates) =>
        FindSelectableFromCandidates(inSelectable, inCandidates, Vector3.Transform(-Vector3.UnitX, inSelectable.transform.rotation));

    public static Selectable? FindSelectableOnRightFromCandidates(this Selectable inSelectable, IList<Selectable?> inCandidates) =>
        FindSelectableFromCandidates(inSelectable, inCandidates, Vector3.Transform(Vector3.UnitX, inSelectable.transform.rotation));

    public static Selectable? FindSelectableOnUpFromCandidates(this Selectable inSelectable, IList<Selectable?> inCandidates) =>
        FindSelectableFromCandidates(inSelectable, inCandidates, Vector3.Transform(Vector3.UnitY, inSelectable.transform.rotation));

    public static Selectable? FindSelectableOnDownFromCandidates(this Selectable inSelectable, IList<Selectable?> inCandidates) =>
        FindSelectableFromCandidates(inSelectable, inCandidates, Vector3.Transform(-Vector3.UnitY, inSelectable.transform.rotation));

    /// <summary>
    /// The candidate ahead in the direction that is nearest and most in line (projection over squared
    /// distance); when none is ahead, the best one behind.
    /// </summary>
    public static Selectable? FindSelectableFromCandidates(this Selectable inSelectable, IList<Selectable?> inCandidates, Vector3 inDirection,
        bool inIgnoreWrongDirection = false)
    {
        // A zero direction cannot be normalised: the result would be NaN and every comparison
        // below would fail.
        if (inDirection.LengthSquared() == 0f) return null;
        var dir = Vector3.Normalize(inDirection);
        var t = inSelectable.transform;
        // The direction is turned back into the control's own space to choose the point on its
        // rectangle's edge. Distances are then measured from that edge point, or from the local
        // origin when the transform is not a RectTransform.
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(t.rotation));
        var start = t.TransformPoint(t is RectTransform rt ? Selectable.PointOnRectEdge(rt, new Vector2(localDir.X, localDir.Y)) : Vector3.Zero);
        float best = float.NegativeInfinity;
        Selectable? pick = null;
        foreach (var c in inCandidates)
        {
            // The alive check comes first, so null or destroyed entries are skipped before
            // anything on them is read.
            if (!c.IsAlive() || ReferenceEquals(c, inSelectable) || !c!.IsInteractable() || c.navigation.mode == Navigation.Mode.None) continue;
            var offset = c.WorldCenter() - start;
            float projection = Vector3.Dot(dir, offset);
            // A projection of zero means exactly sideways or at the start point itself. Skipping
            // it also keeps the division below from having a zero divisor.
            if (projection == 0f || (projection < 0f && !inIgnoreWrongDirection)) continue;
            // Looking right, a candidate at offset (100, 0) scores 100 / 10000 = 0.01, and one at
            // (100, 100) scores 100 / 20000 = 0.005, so the straight one wins. On a tie the
            // earlier entry in the list stays.
            float score = projection / offset.LengthSquared();
            if (score > best)
            {
                best = score;
                pick = c;
            }
        }
        // The second pass runs only when nothing was ahead, so its scores are negative and the
        // farther one tends to win: -200 / 40000 = -0.005 beats -100 / 10000 = -0.01. Selection
        // thus wraps round to the far end of a row. The flag stops a further repeat.
        if (pick == null && !inIgnoreWrongDirection) return FindSelectableFromCandidates(inSelectable, inCandidates, inDirection, true);
        return pick;
    }

    /// <summary>Fixed neighbours for the arrow keys.</summary>
    public static void AssignNavigation(this Selectable inSelectable, Selectable? inUp, Selectable? inDown, Selectable? inLeft, Selectable? inRight) =>
        inSelectable.navigation = new Navigation
        {
            mode = Navigation.Mode.Explicit,
            selectOnUp = inUp,
            selectOnDown = inDown,
            selectOnLeft = inLeft,
            selectOnRight = inRight,
        };
}
