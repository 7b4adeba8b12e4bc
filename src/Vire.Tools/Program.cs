using System.Runtime.InteropServices;
using Vire.Samples;

namespace Vire.Tools;

/// <summary>The "vire-tools" command: "build" writes a sample package and server root, "serve" serves a root.</summary>
internal static class Program
{
    internal const string Usage = """
        usage:
          vire-tools build --out DIR --remote URL [--hot-type 1|2] [--package-version N]
                           [--code-version V] [--content-version C] [--profile NAME] [--sample DIR] [--code-key PEM]
          vire-tools serve --root DIR [--port N]      (--port 0 picks a free port; default 8080)
        """;

    private static async Task<int> Main(string[] args) => await Run(args, Console.Out, Console.Error, WaitForStop).ConfigureAwait(false);

    /// <summary>Runs one command; <paramref name="waitForStop"/> decides how long "serve" serves.</summary>
    internal static async Task<int> Run(string[] args, TextWriter output, TextWriter errors, Func<Task> waitForStop)
    {
        try
        {
            switch (args.FirstOrDefault())
            {
                case "build":
                    RunBuild(ToolArguments.Parse(args[1..], "out", "remote", "hot-type", "package-version", "code-version", "content-version", "profile", "sample", "code-key"), output);
                    return 0;
                case "serve":
                    await RunServe(ToolArguments.Parse(args[1..], "root", "port"), output, waitForStop).ConfigureAwait(false);
                    return 0;
                default:
                    throw new UsageException(args.Length == 0 ? "No command given." : "Unknown command \"" + args[0] + "\".");
            }
        }
        catch (UsageException error)
        {
            await errors.WriteLineAsync(error.Message + "\n" + Usage).ConfigureAwait(false);
            return 2;
        }
        catch (Exception error) when (error is ArgumentException or IOException or UnauthorizedAccessException)
        {
            await errors.WriteLineAsync("vire-tools: " + error.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static void RunBuild(ToolArguments options, TextWriter output)
    {
        var defaults = new SampleBuildOptions { OutputDirectory = options.Required("out"), Remote = options.Required("remote") };
        var layout = SamplePackage.Build(defaults with
        {
            HotType = options.Number("hot-type") ?? defaults.HotType,
            PackageVersion = options.Number("package-version") ?? defaults.PackageVersion,
            CodeVersion = options.Text("code-version") ?? defaults.CodeVersion,
            ContentVersion = options.Text("content-version") ?? defaults.ContentVersion,
            Profile = options.Text("profile") ?? defaults.Profile,
            SampleDirectory = options.Text("sample") is { } sample ? Path.GetFullPath(sample) : null,
            CodeSigningKey = options.Text("code-key") is { } codeKey ? Path.GetFullPath(codeKey) : null,
        });
        output.WriteLine("package: " + layout.PackageDirectory);
        output.WriteLine("server:  " + layout.ServerRoot);
    }

    private static async Task RunServe(ToolArguments options, TextWriter output, Func<Task> waitForStop)
    {
        var port = options.Number("port") ?? 8080;
        if (port is < 0 or > 65535)
        {
            throw new UsageException("The port must be between 0 and 65535.");
        }

        await using var server = await ContentServer.StartAsync(options.Required("root"), port).ConfigureAwait(false);
        await output.WriteLineAsync("Serving " + server.Root + " at " + server.Address + "/").ConfigureAwait(false);
        await output.FlushAsync().ConfigureAwait(false);
        await waitForStop().ConfigureAwait(false);
    }

    /// <summary>Completes on Ctrl+C or a termination signal.</summary>
    private static Task WaitForStop()
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        var signal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        return stop.Task.ContinueWith(_ => signal.Dispose(), TaskScheduler.Default);
    }
}
