using Vire.Platform;
using Vire.Platform.App;
using Vire.Platform.Content;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire;

public partial class HotUpdate
{
    private const string LocalHashFileName = "hashfile";
    private const string VersionToken = "ServerVersion";

    /// <summary>Frames between a failed catalog check and the next attempt.</summary>
    private const int CatalogRetryFrames = 30;

    private static HashSet<ContentHash>? _localResHashes;
    private static EscapedVersion? _escapedVersion;
    private long _catalogRetryFrame = -1;

    /// <summary>The folder name the content build uses for the platform the player runs on. Any thread.</summary>
    public static string GetCurrentBuildTarget() => BuildTarget.Folder(Player.Current.Application.Platform);

    /// <summary>
    /// Installs the two content hooks, then initialises the content system, checks for newer
    /// catalogs and updates them, blocking the calling (main) thread throughout, but never past
    /// the content system's bounds: 10 s for the check's catalog hashes, and 30 s for the check
    /// and the update together, so the frame that runs the step never lasts longer. A failed check leaves the stage in <c>DownloadCatalog</c> and is tried
    /// again a little later, against the retry budget; a failed update is named in an error line
    /// of its own before the time line, and the stage goes on with the catalogs in use.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "RS0030", Justification = "The catalog step waits on the main thread until the catalogs are current; content work never needs the frame loop.")]
    public void CheckAndDownloadCatalog()
    {
        _catalogRetryFrame = -1;
        var content = Player.Current.Content;
        content.WebRequestOverride = EditWebRequestURL;
        content.InternalIdTransformFunc = InternalIdTransformFunc;
        // On the content system's clock: the step's bound is the one its deadlines count on.
        var time = content.Time;
        var step = time.GetTimestamp();
        Log.Info("CheckForCatalogUpdates Start");
        _hotUpdateType = HotUpdateType.DownloadCatalog;
        content.InitializeAsync().WaitForCompletion();
        var check = content.CheckForCatalogUpdates(autoRelease: false);
        try
        {
            check.WaitForCompletion();
            Log.Info("CheckForCatalogUpdates End");
            if (check.Status == ContentStatus.Succeeded)
            {
                var catalogs = check.Result ?? [];
                Log.Info("Catalog 更新成功：需要更新的Catalog长度：" + catalogs.Count);
                if (catalogs.Count >= 1)
                {
                    var started = time.GetTimestamp();
                    var left = TimeSpan.FromSeconds(content.CatalogTimeoutSeconds) - time.GetElapsedTime(step);
                    var update = content.UpdateCatalogs(catalogs, autoRelease: false, within: left);
                    update.WaitForCompletion();
                    Log.Info("Catalog 更新成功 耗时：" + (int)time.GetElapsedTime(started).TotalMilliseconds + "ms");
                    update.Release();
                }

                _hotUpdateType = HotUpdateType.DownloadCatalogDone;
            }
            else
            {
                Log.Error("Catalog 检查失败 原因" + check.OperationException);

                // Left alone, a failed check would hold the stage here with no word to the
                // player; a later try either gets through or spends the budget, which brings
                // up the network error pop-up.
                RetryCount--;
                _catalogRetryFrame = Player.Current.Loop.Time.FrameCount + CatalogRetryFrames;
            }
        }
        finally
        {
            check.Release();
        }
    }

    /// <summary>The step of state <c>DownloadCatalog</c>: runs the catalog step again once a failed check's pause is over.</summary>
    private void RetryCatalogWhenDue()
    {
        if (_catalogRetryFrame >= 0 && Player.Current.Loop.Time.FrameCount >= _catalogRetryFrame)
        {
            CheckAndDownloadCatalog();
        }
    }

    /// <summary>Puts the content version in place of the token in a content request's address.</summary>
    private void EditWebRequestURL(ContentRequest request)
    {
        if (!request.Url.Contains(VersionToken, StringComparison.Ordinal))
        {
            return;
        }

        // The version comes from the server and lands inside an address: only a plain name,
        // escaped, may stand there, so it cannot reach another path or add a query. The hook
        // runs for every bundle of a download, so the checked form is kept while the version stays.
        var version = ServerVersion;
        var escaped = _escapedVersion;
        if (escaped is null || !ReferenceEquals(escaped.Version, version))
        {
            if (!SafePathSegment.IsSafe(version))
            {
                throw new InvalidDataException("The content version \"" + LogValue.Cut(version) + "\" is not a plain folder name.");
            }

            _escapedVersion = escaped = new EscapedVersion(version, Uri.EscapeDataString(version));
        }

        request.Url = request.Url.Replace(VersionToken, escaped.Escaped, StringComparison.Ordinal);
    }

    /// <summary>Loads a bundle the package carries from the package instead of the server.</summary>
    private string InternalIdTransformFunc(ContentLocation location)
    {
        if (location.Data is not BundleRequestOptions)
        {
            return location.InternalId;
        }

        // Only a key that reads as a hash is joined into a path, so a catalog cannot point outside the runtime folder.
        var hashes = _localResHashes;
        return hashes is not null && ContentHash.TryParse(location.PrimaryKey, out var hash) && hashes.Contains(hash)
            ? Path.Combine(Player.Current.Content.RuntimePath, GetCurrentBuildTarget(), hash.ToString())
            : location.InternalId;
    }

    private static async Task LoadLocalResHashes()
    {
        var request = WebRequest.Get(PackagePath + "/" + LocalHashFileName);
        request.Timeout = 20;
        request.MaxBodyBytes = BodyCaps.HashFile;
        try
        {
            await request.SendAsync();
            if (request.ResponseCode == 200 && request.IsDone)
            {
                using var stream = new MemoryStream(request.Bytes, writable: false);
                _localResHashes = ContentHashFile.Read(stream);
            }
        }
        finally
        {
            request.Dispose();
        }

        var installed = _localResHashes ?? throw new InvalidDataException("LoadLocalResHashes: no local content hashes are installed.");
        Log.Info("LoadLocalResHashes Done " + installed.Count);
    }

    /// <summary>A content version that passed the check, with its escaped form; replaced as a whole.</summary>
    private sealed record EscapedVersion(string Version, string Escaped);
}
