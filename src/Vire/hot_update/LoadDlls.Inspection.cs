namespace Vire;

public sealed partial class LoadDlls
{
    /// <summary>The stage's private state under its own names, for this assembly's tests, checked by the compiler.</summary>
    internal static class Inspection
    {
        public static int RetryCount(LoadDlls stage) => stage._retryCount;
    }
}
