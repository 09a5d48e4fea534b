using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// An image effect: while enabled, the image draws its picture as a flat shape (every pixel white at the
/// picture's own alpha), so the image's colour alone tints it. A picture handed to the image later (an icon
/// that arrives after loading) is turned into its shape too; disabling gives the image its picture back.
/// </summary>
public class UIImageSilhouette : Behaviour
{
    [SerializeField] protected internal Image? _image;

    private Sprite? _source, _shown;

    // Shapes made this run, by the picture they were made from.
    private sealed class HostStatics
    {
        public readonly Dictionary<Sprite, Sprite> bySource = new();
    }

    public Image? image => _image.IsAlive() ? _image : _image = GetComponent<Image>();

    /// <summary>Whether the image shows the shape of a picture now.</summary>
    public bool IsShowingSilhouette => _shown.IsAlive() && image is { } i && ReferenceEquals(i.sprite, _shown);

    /// <summary>The picture the image was given, shown as it is once the effect is off.</summary>
    public Sprite? SourceSprite => _source;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable() => Restore();

    private void Apply()
    {
        var target = image;
        if (target == null) return;
        var current = target.sprite;
        if (current.IsAlive() && ReferenceEquals(current, _shown)) return;
        _source = current.IsAlive() ? current : null;
        _shown = _source != null ? SilhouetteOf(_source) : null;
        if (_shown != null) target.sprite = _shown;
    }

    private void Restore()
    {
        var target = image;
        if (target != null && _shown != null && ReferenceEquals(target.sprite, _shown) && _source.IsAlive()) target.sprite = _source;
        _source = _shown = null;
    }

    /// <summary>The picture's shape: white where it is drawn, with its alpha; made once per picture and host.</summary>
    public static Sprite? SilhouetteOf(Sprite inSource)
    {
        if (!inSource.texture.IsAlive()) return null;
        var shapes = HostState.Get<HostStatics>().bySource;
        if (shapes.TryGetValue(inSource, out var made) && made.IsAlive()) return made;
        var texture = inSource.texture!;
        var pixels = texture.GetPixels32();
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, pixels[i].a);
        var shape = new Texture2D(texture.width, texture.height) { name = texture.name + "_Silhouette", filterMode = texture.filterMode, wrapMode = texture.wrapMode };
        shape.SetPixels32(pixels);
        shape.Apply();
        var rect = inSource.rect;
        var pivot = rect.width > 0f && rect.height > 0f ? new Vector2(inSource.pivot.X / rect.width, inSource.pivot.Y / rect.height) : new Vector2(0.5f, 0.5f);
        made = Sprite.Create(shape, rect, pivot, inSource.pixelsPerUnit, inSource.border);
        made.name = inSource.name + "_Silhouette";
        shapes[inSource] = made;
        return made;
    }
}
