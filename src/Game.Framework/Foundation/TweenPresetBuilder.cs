/*
 * Builds tweens on a game object's transform, material, canvas group or UI graphic from a
 * TweenPresetValues, and returns null when the object lacks the needed component. The builders
 * share one pattern: note the current value, create the tween, and with giveStartValue replace its
 * start value. If setToStartValueOnCreate is off, the noted value is then written back, so the
 * object does not show the start value before the tween plays. ApplySettings is the second step,
 * run on the built tween or on null. Raise and RetargetMove serve later, when the tween's events
 * fire.
 */
using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The components an alpha or colour preset can act on.</summary>
internal enum TweenPresetTargetKind { None, Unhandled, Mesh, EngineSprite, EngineImage, EngineText, CanvasGroup }

internal static class TweenPresetBuilder
{
    /// <summary>
    /// The local flag picks the space of the goal. The value noted and restored is the world
    /// position in both cases, which puts the object back where it stood whichever space the tween
    /// uses.
    /// </summary>
    public static Tweener? Move(GameObject go, in TweenPresetValues v)
    {
        var tr = go.transform;
        var before = tr.position;
        var t = v.local ? tr.TweenLocalMove(v.vec3Value, v.duration, v.snapping) : tr.TweenMove(v.vec3Value, v.duration, v.snapping);
        if (v.giveStartValue) { t.ChangeStartValue(v.vec3ValueStart); if (!v.setToStartValueOnCreate) tr.position = before; }
        return t;
    }

    /// <summary>
    /// The goal is the other object's position at this moment, in world space whatever v.local
    /// says. If that object moves before play, RetargetMove brings the goal up to date.
    /// </summary>
    public static Tweener? MoveToTransform(GameObject go, Transform? moveTo, in TweenPresetValues v)
    {
        if (!moveTo.IsAlive()) return null;
        var tr = go.transform;
        var before = tr.position;
        var t = tr.TweenMove(moveTo.position, v.duration, v.snapping);
        if (v.giveStartValue) { t.ChangeStartValue(v.vec3ValueStart); if (!v.setToStartValueOnCreate) tr.position = before; }
        return t;
    }

    /// <summary>The play listener of a move to an object: head for where the object is now, from where we are now.</summary>
    public static void RetargetMove(Tweener? current, Transform? moveTo)
    {
        // The type test also turns away null, so a play raised while no tween is stored changes
        // nothing, as does one whose goal object is gone.
        if (current is TweenerCore<Vector3> t && t.IsActive() && moveTo.IsAlive()) t.ChangeEndValue(moveTo.position, true);
    }

    public static Tweener? MoveAnchoredPosition(GameObject go, in TweenPresetValues v)
    {
        // Anchored positions exist on a RectTransform alone; an object with a plain transform gets
        // no tween.
        if (go.transform is not RectTransform rt) return null;
        var before = rt.anchoredPosition3D;
        var t = rt.TweenAnchorPos3D(v.vec3Value, v.duration, v.snapping);
        if (v.giveStartValue) { t.ChangeStartValue(v.vec3ValueStart); if (!v.setToStartValueOnCreate) rt.anchoredPosition3D = before; }
        return t;
    }

    /// <summary>
    /// Takes width and height from X and Y of the vectors and drops Z: a goal of (200, 80, 5)
    /// resizes to 200 by 80.
    /// </summary>
    public static Tweener? SizeDelta(GameObject go, in TweenPresetValues v)
    {
        if (go.transform is not RectTransform rt) return null;
        var before = rt.sizeDelta;
        var t = rt.TweenSizeDelta(new Vector2(v.vec3Value.X, v.vec3Value.Y), v.duration, v.snapping);
        if (v.giveStartValue)
        {
            t.ChangeStartValue(new Vector2(v.vec3ValueStart.X, v.vec3ValueStart.Y));
            if (!v.setToStartValueOnCreate) rt.sizeDelta = before;
        }
        return t;
    }

    public static Tweener? Scale(GameObject go, in TweenPresetValues v)
    {
        var tr = go.transform;
        var before = tr.localScale;
        var t = tr.TweenScale(v.vec3Value, v.duration);
        if (v.giveStartValue) { t.ChangeStartValue(v.vec3ValueStart); if (!v.setToStartValueOnCreate) tr.localScale = before; }
        return t;
    }

    /// <summary>
    /// Goals and start values are angles in a Vector3, while the rotation noted for putting back is
    /// the transform's world rotation, so it needs no conversion and holds for local tweens too.
    /// </summary>
    public static Tweener? Rotate(GameObject go, in TweenPresetValues v)
    {
        var tr = go.transform;
        var before = tr.rotation;
        var t = v.local ? tr.TweenLocalRotate(v.vec3Value, v.duration, v.rotateMode) : tr.TweenRotate(v.vec3Value, v.duration, v.rotateMode);
        if (v.giveStartValue) { t.ChangeStartValue(v.vec3ValueStart); if (!v.setToStartValueOnCreate) tr.rotation = before; }
        return t;
    }

    /// <summary>An alpha fade; <paramref name="manual"/> kinds may name the colour property of a material.</summary>
    public static Tweener? Alpha(GameObject go, TweenPresetTargetKind kind, bool manual, in TweenPresetValues v)
    {
        // A canvas group has a plain float alpha rather than a colour, so this case is finished
        // here, with its own restore; the manual flag has no effect on it.
        if (kind == TweenPresetTargetKind.CanvasGroup)
        {
            var cg = go.GetComponent<CanvasGroup>();
            if (cg == null) return null;
            float alphaBefore = cg.alpha;
            var ct = cg.TweenFade(v.floatValue, v.duration);
            if (v.giveStartValue) { ct.ChangeStartValue(v.floatValueStart); if (!v.setToStartValueOnCreate) cg.alpha = alphaBefore; }
            return ct;
        }

        TweenerCore<float>? t;
        Action? putBack;
        switch (kind)
        {
            case TweenPresetTargetKind.Mesh:
            {
                // Both alpha kinds follow the shared-material flag, unlike Colour, where the
                // automatic kind ignores it.
                var m = MeshMaterial(go, v.extraUseSharedMaterial);
                if (m == null) return null;
                // Null means the material's main colour. A name counts when the caller is manual
                // and the name is not empty; reading, tweening and restoring must then all use
                // that same property.
                string? prop = manual && !string.IsNullOrEmpty(v.extraPropertyName) ? v.extraPropertyName : null;
                var before = prop != null ? m.GetColor(prop) : m.color;
                t = prop != null ? m.TweenFade(v.floatValue, prop, v.duration) : m.TweenFade(v.floatValue, v.duration);
                // Restores the whole colour noted above; since the fade leaves red, green and blue
                // alone, this comes down to restoring alpha.
                putBack = prop != null ? () => m.SetColor(prop, before) : () => m.color = before;
                break;
            }
            case TweenPresetTargetKind.EngineImage:
            case TweenPresetTargetKind.EngineText:
            {
                var g = UiGraphic(go, kind);
                if (g == null) return null;
                var before = g.color;
                t = g.TweenFade(v.floatValue, v.duration);
                putBack = () => g.color = before;
                break;
            }
            default:
                // Sprite renderers are not part of the engine yet; None and unhandled kinds build nothing.
                return null;
        }
        // Reached by the mesh and graphic cases, each of which has set both t and putBack; the
        // order matters, as the old value must be written after the start value is changed.
        if (v.giveStartValue) { t.ChangeStartValue(v.floatValueStart); if (!v.setToStartValueOnCreate) putBack(); }
        return t;
    }

    /// <summary>
    /// A colour change. <paramref name="manual"/> kinds may name the material property and follow the
    /// shared-material flag; the automatic kind always changes the renderer's own material copy.
    /// </summary>
    public static Tweener? Colour(GameObject go, TweenPresetTargetKind kind, bool manual, in TweenPresetValues v)
    {
        TweenerCore<Color>? t;
        Color before;
        Action<Color> write;
        switch (kind)
        {
            case TweenPresetTargetKind.Mesh:
            {
                // For the automatic kind this argument is false whatever the flag says, so its
                // colour change stays off the shared material.
                var m = MeshMaterial(go, manual && v.extraUseSharedMaterial);
                if (m == null) return null;
                string? prop = manual && !string.IsNullOrEmpty(v.extraPropertyName) ? v.extraPropertyName : null;
                before = prop != null ? m.GetColor(prop) : m.color;
                t = prop != null ? m.TweenColor(v.colorValue, prop, v.duration) : m.TweenColor(v.colorValue, v.duration);
                write = prop != null ? c => m.SetColor(prop, c) : c => m.color = c;
                break;
            }
            case TweenPresetTargetKind.EngineImage:
            case TweenPresetTargetKind.EngineText:
            {
                var g = UiGraphic(go, kind);
                if (g == null) return null;
                before = g.color;
                t = g.TweenColor(v.colorValue, v.duration);
                write = c => g.color = c;
                break;
            }
            default:
                return null;
        }
        // Each case that gets here has filled before and write, so one restore step serves
        // material properties, main colours and graphics.
        if (v.giveStartValue) { t.ChangeStartValue(v.colorValueStart); if (!v.setToStartValueOnCreate) write(before); }
        return t;
    }

    public static Tweener? TextureOffset(GameObject go, TweenPresetTargetKind kind, in TweenPresetValues v)
    {
        // Texture offsets belong to materials, so a kind other than Mesh builds nothing. As in
        // SizeDelta, X and Y of the vectors are used and Z is dropped.
        if (kind != TweenPresetTargetKind.Mesh) return null;
        var m = MeshMaterial(go, v.extraUseSharedMaterial);
        if (m == null) return null;
        var before = m.mainTextureOffset;
        var t = m.TweenOffset(new Vector2(v.vec3Value.X, v.vec3Value.Y), v.duration);
        if (v.giveStartValue)
        {
            t.ChangeStartValue(new Vector2(v.vec3ValueStart.X, v.vec3ValueStart.Y));
            if (!v.setToStartValueOnCreate) m.mainTextureOffset = before;
        }
        return t;
    }

    /// <summary>
    /// Gives null without a MeshRenderer, which callers turn into no tween. The choice of material
    /// matters for restoring as well: callers keep the returned instance and write the old value
    /// back to it.
    /// </summary>
    private static Material? MeshMaterial(GameObject go, bool shared)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r == null) return null;
        return shared ? r.sharedMaterial : r.material;
    }

    /// <summary>
    /// EngineText accepts a Text component alone, while EngineImage takes whatever Graphic the
    /// object has, which may be a Text.
    /// </summary>
    private static Graphic? UiGraphic(GameObject go, TweenPresetTargetKind kind) =>
        kind == TweenPresetTargetKind.EngineText ? go.GetComponent<Text>() : go.GetComponent<Graphic>();

    /// <summary>Raises an inspector event list; a failing listener is logged and the rest still run.</summary>
    public static void Raise(List<Action>? listeners)
    {
        if (listeners == null) return;
        // Goes by index and reads Count on each turn, so a listener may add to the list while it
        // runs; the added one is called in the same pass. A foreach would throw there. Null
        // entries are skipped.
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i]?.Invoke(); }
            catch (Exception ex) { Dbg.LogException(ex); }
        }
    }

    /// <summary>Settings 1 to 8 of a preset, in their order.</summary>
    public static Tweener? ApplySettings(Tweener? t, Ease easeType, AnimationCurve? curve, bool autoPlay, int loops, LoopType loopType,
        float delay, string? id, bool from, bool relative, bool autokill, bool ignoreTimeScale)
    {
        // A null tween falls through each step, by the helpers' own checks or by the conditional
        // calls, so builders need not be checked before this.
        t = TweenSettingsAddon.SetEase(t, easeType, curve);
        // With autoPlay off the tween is paused here and waits for TweenTarget.PlayTween.
        t = TweenSettingsAddon.Pause(t, !autoPlay);
        t?.SetLoops(loops, loopType);
        t?.SetDelay(delay);
        t?.SetId(id);
        // The two flags combine: from on gives a from-tween that is relative or not, and from off
        // just sets the relative mode.
        t = TweenSettingsAddon.SetFrom(t, from, relative);
        t?.SetAutoKill(autokill);
        t?.SetUpdate(UpdateType.Normal, ignoreTimeScale);
        // Presets keep their tween across plays, so it must never be handed to someone else.
        t?.SetRecyclable(false);
        return t;
    }
}
