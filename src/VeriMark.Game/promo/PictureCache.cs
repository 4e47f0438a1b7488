using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>
/// Pictures of the maker's other apps, downloaded once and kept as PNG files in the data
/// folder. A file is written whole before its key says it is cached, so a crash never leaves
/// a key pointing at half a file.
/// </summary>
internal sealed class PictureCache
{
    private readonly Component _owner;
    private readonly string _filePrefix;
    private readonly string _keyPrefix;

    public PictureCache(Component owner, string filePrefix, string keyPrefix)
    {
        _owner = owner;
        _filePrefix = filePrefix;
        _keyPrefix = keyPrefix;
    }

    // The cache works for a component in a scene, which has the services.
    private PlatformServices Services => _owner.Services ?? throw new InvalidOperationException("the picture cache's component is not in a scene");

    /// <summary>The cache file name, or null when the id may not name a file.</summary>
    public string? FileName(string packageId) =>
        PromoSettings.IsApplicationId(packageId) ? _filePrefix + packageId + ".png" : null;

    public bool IsMarkedCached(string packageId) => Services.Prefs.GetString(_keyPrefix + packageId, "") == "true";

    public void MarkCached(string packageId) => Services.Prefs.SetString(_keyPrefix + packageId, "true");

    /// <summary>Timed sequence: fetch one picture, decode it, save it; a failure writes nothing.</summary>
    public IEnumerator<Wait> Download(string packageId, string address, ILogger log)
    {
        var request = Services.Web.Get(address, PromoSettings.PictureTimeout, PromoSettings.MaxPictureBytes);
        yield return Wait.For(request);
        var response = request.IsCompletedSuccessfully ? request.Result : null;
        if (response == null || !response.Success || response.Body is not { } body)
        {
            log.LogWarning("Picture of {Package} could not be downloaded: {Error}", packageId, response?.Error ?? "");
            yield break;
        }
        // The size is read from the header first: a huge picture is refused before it costs any memory.
        if (Services.Images.TryReadSize(body, out int width, out int height)
            && (width > PromoSettings.MaxPictureSide || height > PromoSettings.MaxPictureSide))
        {
            log.LogWarning("Picture of {Package} is {Width} × {Height} pixels, over {Max} on a side; not used", packageId, width, height, PromoSettings.MaxPictureSide);
            yield break;
        }
        var picture = Services.Images.Decode(body);
        if (picture == null)
        {
            log.LogWarning("Picture of {Package} is not a whole PNG or JPEG picture of a usable size", packageId);
            yield break;
        }
        Save(packageId, picture, log);
    }

    public bool Save(string packageId, RgbaImage picture, ILogger log)
    {
        var name = FileName(packageId);
        if (name == null) return false;
        try
        {
            Services.Files.WriteAllBytes(name, Services.Images.EncodePng(picture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Picture of {Package} could not be saved: {Message}", packageId, ex.Message);
            return false;
        }
        MarkCached(packageId);
        return true;
    }

    /// <summary>The cached picture, or null when the id may not name a file, the file is gone or does not decode.</summary>
    public RgbaImage? Load(string packageId)
    {
        var name = FileName(packageId);
        if (name == null || !Services.Files.Exists(name)) return null;
        try
        {
            return Services.Images.Decode(Services.Files.ReadAllBytes(name));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Puts a picture on an image element as a sprite of the whole picture, pivot at its centre.</summary>
    public static void LoadIntoImage(Image? imageToDisplay, RgbaImage? texture, string name)
    {
        if (imageToDisplay == null || texture == null) return;
        imageToDisplay.Sprite = Sprite.FromPixels(name, texture);
    }
}
