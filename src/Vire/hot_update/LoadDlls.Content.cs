using Vire.Platform;
using Vire.Platform.Content;

namespace Vire;

public sealed partial class LoadDlls
{
    // The stage keeps every content handle for the run, so none is released here.
    private static byte[] ReadBytesFromAddressable(string key) => Wait(Player.Current.Content.LoadTextAsset(key), key).bytes;

    /// <summary>Blocks until the operation is done; a failed one, or one without a result, raises its error.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "RS0030", Justification = "Code loading reads its metadata, configuration and entry object from content synchronously on the main thread; content work never needs the frame loop.")]
    private static T Wait<T>(ContentOperation<T> operation, string key)
        where T : class
    {
        operation.WaitForCompletion();
        if (operation.Status != ContentStatus.Succeeded)
        {
            throw operation.OperationException ?? new ContentException("The content operation for \"" + key + "\" failed.");
        }

        return operation.Result ?? throw new ContentException("The content holds nothing under \"" + key + "\".");
    }
}
