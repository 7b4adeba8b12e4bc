using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

/// <summary>
/// The one window of the test process, with the thread that owns it. The graphics context is
/// current only on the thread that opened the window, while the test runner may run each test on
/// another thread; so every test that draws runs its body through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private RaylibView? _view;

    public WindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
            }
        })
        {
            IsBackground = true,
            Name = "Graphics",
        };
        _thread.Start();
    }

    /// <summary>
    /// The window; use it only inside <see cref="Run"/>. When it cannot be opened, the test that
    /// asked for it fails with the reason (the player's start-up message), and the next one tries again.
    /// </summary>
    internal RaylibView View => _view ??= RaylibView.Open("Vire tests", Codepoints.ForResources(TestPaths.Resources), hidden: true);

    /// <summary>Runs a test body on the window's thread, in the test's execution context, and waits for it.</summary>
    public void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        var context = ExecutionContext.Capture();
        _work.Add(() =>
        {
            try
            {
                if (context is null)
                {
                    body();
                }
                else
                {
                    ExecutionContext.Run(context, _ => body(), null);
                }
            }
            catch (Exception error)
            {
                failure = ExceptionDispatchInfo.Capture(error);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        if (_view is not null)
        {
            Run(_view.Dispose);
        }

        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }
}
