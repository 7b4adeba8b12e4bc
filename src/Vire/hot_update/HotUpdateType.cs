/*
 * Names the steps RunStateStep chooses between; in a state it has no case for, such as DoStart or
 * LoadingVersion, the stage waits for a running routine to set the next.
 */
namespace Vire;

/// <summary>The hot-update stage's state. The values are fixed.</summary>
internal enum HotUpdateType
{
    None = 0,
    Start = 1,
    DoStart = 2,
    LoadingVersion = 3,
    CheckPackVersion = 4,
    CheckPackVersionDone = 5,
    CheckCodeVersion = 6,
    CheckCodeVersionDone = 7,
    DownloadCode = 8,
    DownloadCodeDone = 9,
    CheckVersion = 10,
    CheckVersionDone = 11,
    DownloadCatalog = 12,
    DownloadCatalogDone = 13,
    DownloadRes = 14,
    DownloadResDone = 15,
    StartEnterGame = 16,
    Fail = 17,
}
