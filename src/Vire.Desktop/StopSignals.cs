using System.Runtime.InteropServices;

namespace Vire.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM. The first asks the player to stop at the end of the current
/// frame, as closing the window does; a second one is left to the runtime's own handling, which
/// ends the process at once (a frame stuck in a blocking wait never ends by itself). Any thread.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    /// <summary>Starts listening for both signals, where the platform has them.</summary>
    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context => context.Cancel = signals.Receive(context.Signal)));
            }
            catch (PlatformNotSupportedException)
            {
                // Such a platform ends the process on the signal as it always did.
            }
        }

        return signals;
    }

    /// <summary>True once a stop signal has arrived.</summary>
    public bool Requested => Volatile.Read(ref _received) != 0;

    /// <summary>
    /// The exit code of a run the signal stopped: 128 + the signal's number (130 for SIGINT, 143
    /// for SIGTERM), what shells and supervisors expect of a process the signal ended.
    /// </summary>
    public int ExitCode => 128 + Volatile.Read(ref _received);

    /// <summary>Takes one signal; true for the first, whose default handling is then held back.</summary>
    internal bool Receive(PosixSignal signal) => Interlocked.CompareExchange(ref _received, Number(signal), 0) == 0;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "not a stop signal"),
    };
}
