using System.Collections;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Net;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Sequences;
using ReefAir.Engine.Storage;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// The banner image cache: memory first, then the file in the persistent data folder, then the network. A
/// refresh every few seconds therefore touches neither the disk nor the network once the images are held.
/// Files carry the image's time stamp in their name, so a changed image is known from the feed alone; each
/// read from disk refreshes the file's time, and files unused for 30 days are swept once a run.
/// </summary>
public sealed partial class XPB_Manager
{
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromDays(30);

    /// <summary>Image address without query → the time stamp of the image held for it.</summary>
    public Dictionary<string, int> CachedURLs = [];

    /// <summary>Image address without query → the image.</summary>
    public Dictionary<string, Texture> CachedTextures = [];

    // Images whose download failed in this run: not asked for again at every refresh.
    private readonly HashSet<(string Key, int TimeStamp)> failedImages = [];

    // Readable cache names that two different addresses of the feeds would share: those use hashed names.
    private readonly Dictionary<string, string> readableNameOwners = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> sharedReadableNames = new(StringComparer.OrdinalIgnoreCase);

    // Loads under way: the main and the backscreen lists often ask for the same image at the same time, and
    // the second waits for the first instead of reading or downloading it again.
    private readonly Dictionary<(string Key, int TimeStamp), (Sequence Run, ImageResult Result)> loading = [];

    private string? persistentFolder;

    /// <summary>Whether an image file already on disk is read from there.</summary>
    public bool UseCaching { get; } = true;

    /// <summary>The disk sweep has run in this app run.</summary>
    public bool CacheCleanedThisSession { get; private set; }

    /// <summary>The persistent data folder, or the empty text when the machine has none (then images are held in memory only).</summary>
    public string PersistentDataFolder => persistentFolder ??= Host.Services.Find<DataPaths>()?.PersistentDataFolder ?? "";

    private TimeProvider Clock => Host.Services.Find<TimeProvider>() ?? TimeProvider.System;

#pragma warning disable IDE1006 // the parameters keep their given names
    private bool NeedToDownload(string URL, int TimeStamp) => !(CachedURLs.TryGetValue(URL, out var held) && held == TimeStamp);

    private void SetCachedTexture(string URL, int TimeStamp, Texture DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }
#pragma warning restore IDE1006

    /// <summary>The image a banner position gets: null when it could not be loaded (the position keeps its placeholder).</summary>
    private sealed class ImageResult
    {
        public Texture? Texture;
    }

    /// <summary>
    /// The file name for an image in this run: the readable "stem_stamp.ext" when the address allows one that no
    /// other address of the feeds would share, else the hashed name; null when there is no folder to cache in.
    /// </summary>
    internal string? CacheFileName(string key, int timeStamp)
    {
        if (PersistentDataFolder.Length == 0) return null;
        var readable = BannerCacheName.ReadableName(key, timeStamp);
        return readable is not null && !sharedReadableNames.Contains(readable) ? readable : BannerCacheName.HashedName(key, timeStamp);
    }

    /// <summary>Notes the readable names of a feed's images, so that two addresses sharing one never share a file.</summary>
    private void ReserveFileNames(IEnumerable<FeedEntry> entries)
    {
        foreach (var e in entries)
        {
            var (key, stamp) = BannerCacheName.Split(e.ImgUrl);
            if (BannerCacheName.ReadableName(key, stamp) is not { } name) continue;
            if (!readableNameOwners.TryAdd(name, key) && readableNameOwners[name] != key) sharedReadableNames.Add(name);
        }
    }

    /// <summary>
    /// The image step for one address: memory, then the local file (a damaged one is deleted and the image
    /// fetched again, once), then the network. Only a download that decodes as a banner is written to disk, to a
    /// temporary name first and then moved into place, so no later run can read a failed or half-written file.
    /// </summary>
    private IEnumerator LoadBannerImage(string imageUrl, bool backscreen, ImageResult result)
    {
        var (key, stamp) = BannerCacheName.Split(imageUrl);
        if (!NeedToDownload(key, stamp))
        {
            result.Texture = CachedTextures[key];
            yield break;
        }
        if (failedImages.Contains((key, stamp))) yield break;
        if (!loading.TryGetValue((key, stamp), out var load))
        {
            var own = new ImageResult();
            load = (StartSequence(LoadUncached(imageUrl, key, stamp, backscreen, own)), own);
            if (!load.Run.IsDone) loading[(key, stamp)] = load;
        }
        yield return load.Run;
        loading.Remove((key, stamp));
        result.Texture = load.Result.Texture;
    }

    private IEnumerator LoadUncached(string imageUrl, string key, int stamp, bool backscreen, ImageResult result)
    {
        var fileName = CacheFileName(key, stamp);
        var localName = fileName is null ? null : Path.Combine(PersistentDataFolder, fileName);
        if (backscreen && fileName is not null)
        {
            Log.Write("Filename: " + Path.GetFileNameWithoutExtension(fileName));
            Log.Write("Filetype: " + Path.GetExtension(fileName));
            Log.Write("FullFilename: " + fileName);
            Log.Write("LocalName: " + localName);
        }

        if (localName is not null && UseCaching && File.Exists(localName))
        {
            var read = Task.Run(() => ReadCacheFile(localName));
            yield return Wait.Until(() => read.IsCompleted);
            if (read.Result is { } fromDisk)
            {
                TouchFile(localName);
                result.Texture = Store(key, stamp, fromDisk);
                yield break;
            }
            // Damaged: delete it and fetch the image again. A file that will not go is simply written over by
            // the new download, so this happens once, never in a loop.
            TryDelete(localName);
        }

        if (!CrossPromoSettings.IsWebAddress(imageUrl))
        {
            failedImages.Add((key, stamp));
            Log.Write("Banner image address refused: " + imageUrl);
            yield break;
        }
        var fetch = new Fetched();
        yield return Get(imageUrl, BannerImage.MaxBytes, fetch);
        if (fetch.Error.Length > 0)
        {
            failedImages.Add((key, stamp));
            Log.Write("Banner image download failed: " + imageUrl + ": " + fetch.Error);
            yield break;
        }
        var bytes = fetch.Bytes;
        var decoded = fetch.Image;
        var decode = Task.Run(() => DecodeAndWrite(bytes, decoded, localName));
        yield return Wait.Until(() => decode.IsCompleted);
        var (image, error) = decode.Result;
        if (image is null)
        {
            failedImages.Add((key, stamp));
            Log.Write("Banner image download failed: " + imageUrl + ": " + error);
            yield break;
        }
        if (error.Length > 0) Log.Write("Banner image not cached: " + error);
        result.Texture = Store(key, stamp, image);
    }

    private Texture Store(string key, int stamp, DecodedImage image)
    {
        var texture = new Texture(key, image.Width, image.Height, image.Pixels);
        SetCachedTexture(key, stamp, texture);
        return texture;
    }

    /// <summary>Runs off the main thread: reads and decodes a cache file; null when it is missing, too large or damaged.</summary>
    private static DecodedImage? ReadCacheFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > BannerImage.MaxBytes) return null;
            return BannerImage.TryDecode(File.ReadAllBytes(path), out var image, out _) ? image : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Runs off the main thread: checks a download (decoding it only when the downloader did not) and, when it is a banner and there is a file name, writes it atomically.
    /// The error text is set with an image when only the write failed (the banner is still shown, from memory).</summary>
    private static (DecodedImage? Image, string Error) DecodeAndWrite(byte[] bytes, DecodedImage? decoded, string? localName)
    {
        if (!BannerImage.TryAccept(bytes, decoded, out var image, out var error)) return (null, error);
        if (localName is null) return (image, "");
        var partial = localName + BannerCacheName.PartialSuffix;
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, localName, overwrite: true);
            return (image, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            return (image, $"{Path.GetFileName(localName)}: {ex.Message}");
        }
    }

    private void TouchFile(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, Clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The image is good; only its file may be swept a little early.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not delete {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The disk sweep, once a run when both lists first became ready: deletes the cache's own files (by their
    /// name's form) that were neither written nor read in the last 30 days. Other files are left alone, times
    /// are compared in UTC, and a file that cannot be deleted is skipped, not a reason to stop.
    /// </summary>
    private void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        var folder = PersistentDataFolder;
        if (folder.Length == 0) return;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not list {folder}: {ex.Message}");
            return;
        }
        var now = Clock.GetUtcNow().UtcDateTime;
        foreach (var file in files)
        {
            if (!BannerCacheName.IsCacheFileName(Path.GetFileName(file))) continue;
            try
            {
                if (now >= File.GetLastWriteTimeUtc(file) + CacheLifetime) File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Could not delete {file}: {ex.Message}");
            }
        }
    }
}
