using System.Buffers.Binary;
using System.Collections;
using Critterfold.Engine.Net;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Icons for images: bundled sprites through the shared asset cache, and pictures from a web address.</summary>
public static partial class CoreSharedUtils
{
    /// <summary>A web icon's body is refused beyond this many bytes.</summary>
    public const long MaxUrlIconBytes = 4L * 1024 * 1024;

    /// <summary>A web icon wider or taller than this is refused before it is decoded.</summary>
    public const int MaxUrlIconSide = 2048;

    /// <summary>Loads the image definition's sprite into the image; the caller runs it on its own component.</summary>
    public static IEnumerator DownloadIconUsingImageDef(ImageDef? inImageDef, Image? inTexture, EImageQuality inImageQuality,
        Action<Sprite?>? inOnComplete, bool inSetTexture) =>
        DownloadIcon(GetImagePath(inImageDef, inImageQuality), inTexture, inOnComplete, inSetTexture);

    public static void SetIconUsingImageDef(ImageDef? inImageDef, Image? inTexture, EImageQuality inImageQuality,
        Action<Sprite?>? inOnComplete, bool inSetTexture)
    {
        if (GCR.instance is { } host) host.StartCoroutine(DownloadIconUsingImageDef(inImageDef, inTexture, inImageQuality, inOnComplete, inSetTexture));
    }

    public static void SetIconUsingImageDef(ImageDef? inImageDef, Image? inTexture, Action<Sprite?>? inOnComplete, bool inSetTexture) =>
        SetIconUsingImageDef(inImageDef, inTexture, EImageQuality.LQ, inOnComplete, inSetTexture);

    /// <summary>Looks the definition up in the image chart and loads its low-quality variant into the image.</summary>
    public static void SetIconUsingImageDefID(string inImageDefID, QFImage? inTexture, Action<Sprite?>? inOnComplete) =>
        SetIconUsingImageDef(ImageChartData.GetDefWithDefID(inImageDefID, true), inTexture, EImageQuality.LQ, inOnComplete, true);

    /// <summary>
    /// The icon routine: releases what the image held in the cache, waits a frame, loads the sprite at the
    /// bundle path with the image's object as holder, optionally shows it, and reports it (or none).
    /// </summary>
    internal static IEnumerator DownloadIcon(string inPath, Image? inTexture, Action<Sprite?>? inOnComplete, bool inSetTexture)
    {
        if (string.IsNullOrEmpty(inPath))
        {
            inOnComplete?.Invoke(null);
            yield break;
        }
        var cache = CoreManagerBase<CoreObjectCacheManager>.coreInstance;
        // An image never keeps two cached icons: the old hold goes before the new load starts.
        if (inTexture.IsAlive() && inTexture!.sprite.IsAlive() && cache.IsAlive()) cache!.ClearCachedObject(inTexture.gameObject);
        yield return null;

        Sprite? sprite = null;
        if (inTexture.IsAlive() && inTexture!.gameObject.IsAlive())
        {
            if (cache.IsAlive())
            {
                var load = cache!.GetCachedObject<Sprite>(inPath, inTexture.gameObject, BundleLoadType.LoadAsset, BundleQueue.UI,
                    s => sprite = s, AssetQualityLevel.None, "", false);
                if (GCR.instance is { } host) yield return host.StartCoroutine(load);
                else yield return load;
            }
            if (!sprite.IsAlive())
            {
                sprite = null;
                Dbg.LogError("Could not find asset for Image: " + inPath);
            }
            else if (inSetTexture && inTexture.IsAlive())
            {
                // Cleared first, so an image handed the sprite it already shows still redraws.
                inTexture.sprite = null;
                inTexture.sprite = sprite;
            }
        }
        inOnComplete?.Invoke(sprite);
    }

    /// <summary>
    /// A sprite made from the picture at a web address (http or https), put into the image when asked; none
    /// (logged) for a failed request, an error status, a body or picture that is too large, or data that is
    /// not a picture. Web sprites are not cached.
    /// </summary>
    public static async Task<Sprite?> SetIconUsingURL(string inURL, Image? inTexture, bool inSetTexture)
    {
        using var request = WebRequest.Get(inURL);
        request.maxBytes = MaxUrlIconBytes;
        request.SendWebRequest();
        while (!request.isDone) await Task.Delay(1);

        long status = request.responseCode;
        if (request.result != WebRequestResult.Success || status < 200 || status > 299)
        {
            var error = request.error ?? ("HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Dbg.LogError("Error donwloading texture from URL! URL: " + inURL + ", Error: " + error);
            return null;
        }

        Texture2D? texture;
        try
        {
            texture = DecodeIcon(request.data);
        }
        catch (Exception e)
        {
            Dbg.LogError("Error downloading texture: " + e.Message);
            return null;
        }
        if (texture == null)
        {
            Dbg.LogError("Got null texture from URL! URL: " + inURL);
            return null;
        }
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        if (inSetTexture && inTexture.IsAlive()) inTexture!.sprite = sprite;
        return sprite;
    }

    // A PNG whose header keeps within the icon size; anything else gives no texture.
    private static Texture2D? DecodeIcon(byte[] data)
    {
        const int HeaderEnd = 24;
        if (data.Length < HeaderEnd) return null;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20, 4));
        if (w == 0 || h == 0 || w > MaxUrlIconSide || h > MaxUrlIconSide) return null;
        var texture = new Texture2D(0, 0);
        return texture.LoadImage(data) ? texture : null;
    }
}

public static partial class SharedUtils
{
    /// <summary>The icon routine for a bundle path the screen built itself (portraits and the like).</summary>
    public static IEnumerator DownloadIconUsingPath(string path, QFImage? inTexture, Action<Sprite?>? inOnComplete, bool inSetTexture) =>
        CoreSharedUtils.DownloadIcon(path, inTexture, inOnComplete, inSetTexture);
}
