/*
 * Checks which of four reports WriteFailureLog passes to the log: the second repeats the first and
 * is dropped, the third differs in its path alone and is logged, and the fourth repeats the third
 * but follows Clear.
 */
using Vire.Platform.Files;
using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Files;

public sealed class WriteFailureLogTests
{
    [Fact]
    public void A_run_of_the_same_failure_is_logged_once_and_again_after_a_success_or_another_cause()
    {
        using var capture = LogCapture.Begin();
        // The root need not exist; it is cut from the reported paths, which are logged with
        // forward slashes on any platform.
        var root = Path.Combine(Path.GetTempPath(), "W");
        var failures = new WriteFailureLog(root);
        var full = new IOException("No space left on device");

        failures.Report(Path.Combine(root, "cc", "2", "codes.ab"), full);
        failures.Report(Path.Combine(root, "cc", "2", "codes.ab"), full);
        failures.Report(Path.Combine(root, "cc", "2", "configs.ab"), full);
        failures.Clear();
        failures.Report(Path.Combine(root, "cc", "2", "configs.ab"), full);

        Assert.Equal(
            [
                "Cannot write cc/2/codes.ab: No space left on device",
                "Cannot write cc/2/configs.ab: No space left on device",
                "Cannot write cc/2/configs.ab: No space left on device",
            ],
            capture.Texts);
    }
}
