using Vire.Platform.Content;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>
    /// The stage's private state and steps under their own names, for this assembly's tests: the
    /// compiler checks every use, so renaming a member breaks the build rather than a test run.
    /// </summary>
    internal static class Inspection
    {
        public static int RetryCount
        {
            get => HotUpdate.RetryCount;
            set => HotUpdate.RetryCount = value;
        }

        public static void SetLocalResHashes(HashSet<ContentHash>? hashes) => _localResHashes = hashes;

        public static HotUpdateType State(HotUpdate stage) => stage._hotUpdateType;

        public static void SetState(HotUpdate stage, HotUpdateType state) => stage._hotUpdateType = state;

        public static void RunStateStep(HotUpdate stage) => stage.RunStateStep();

        public static string ServerCodeVersion(HotUpdate stage) => stage._serverCodeVersion;

        /// <summary>Whether a code bundle transfer has its partial file open.</summary>
        public static bool CodeTransferOpen(HotUpdate stage) => stage._codeTransfer is not null;

        public static void SetServerVersions(HotUpdate stage, int packVersion, string codeVersion)
        {
            stage._serverPackVersion = packVersion;
            stage._serverCodeVersion = codeVersion;
        }

        public static void SetDownloadBytes(HotUpdate stage, long downloaded, long total)
        {
            stage._cDownloadBytes = downloaded;
            stage._tDownloadBytes = total;
        }

        public static string FormatDownloadSize(long size) => formatDownloadSize(size);

        public static void EditWebRequestURL(HotUpdate stage, ContentRequest request) => stage.EditWebRequestURL(request);

        public static string InternalIdTransformFunc(HotUpdate stage, ContentLocation location) => stage.InternalIdTransformFunc(location);

        public static void UpdateScrollBarWhenDownloadRes(HotUpdate stage) => stage.UpdateScrollBarWhenDownloadRes();
    }
}
