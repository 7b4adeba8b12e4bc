/*
 * Turns the first command-line word into a build or a server run, and every outcome that Run
 * handles into an exit code. Run hands the remaining words to ToolArguments.Parse and passes the
 * result to RunBuild or RunServe, which report trouble by throwing; Run's two catch blocks choose
 * between 2 and 1. A build checks its options before StagedBuild touches the output folder. A
 * serve holds its server until the task from waitForStop completes, then disposes it.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Vire.Samples;

namespace Vire.Tools;

/// <summary>The "vire-tools" command: "build" writes a sample package and server root, "serve" serves a root.</summary>
internal static class Program
{
    /// <summary>
    /// Kept in step by hand: the option names are listed again in Run's Parse calls and the default
    /// port again in RunServe. The blank line before the closing quotes gives the text its final
    /// line break.
    /// </summary>
    internal const string Usage = """
        usage:
          vire-tools build --out DIR --remote URL [--hot-type 1|2] [--package-version N]
                           [--code-version V] [--content-version C] [--profile NAME] [--sample DIR] [--code-key PEM]
          vire-tools serve --root DIR [--port N]
          vire-tools --help

        build  writes the sample game's package data folder to DIR/package and its content server
               root to DIR/server, for a server at URL (http or https). Defaults: --hot-type 2 (hot
               update; 1 is a full package), --package-version 1, --code-version 0, --content-version 0,
               --profile Default; --sample: the folder holding "package" (found beside the tool or
               above it otherwise); --code-key: the PKCS#8 PEM key to sign the code with (else
               DIR/codesign.key, made on first use). The two folders are built aside and moved
               into place whole: a build that fails leaves DIR as it was.
        serve  serves DIR as static files on 127.0.0.1 at port N (default 8080; 0 picks a free one)
               until Ctrl+C or SIGTERM.

        Exit codes: 0 done, 1 a folder, file or port it cannot use, 2 a command line it cannot act on.

        """;

    private static async Task<int> Main(string[] args) => await Run(args, Console.Out, Console.Error, WaitForStop).ConfigureAwait(false);

    /// <summary>Runs one command; <paramref name="waitForStop"/> decides how long "serve" serves.</summary>
    internal static async Task<int> Run(string[] args, TextWriter output, TextWriter errors, Func<Task> waitForStop)
    {
        try
        {
            // Help counts only as the first or second word: "build --help" prints the usage, while
            // in "build --out --help" the second "--help" is taken as the folder name. An empty
            // command line gets the same text, but on the error stream and with exit code 2.
            if (args is [] or ["--help" or "-h" or "help", ..] or [_, "--help" or "-h", ..])
            {
                await (args is [] ? errors : output).WriteAsync(Usage).ConfigureAwait(false);
                return args is [] ? 2 : 0;
            }

            switch (args[0])
            {
                case "build":
                    // An option must be named here as well as read in RunBuild, since Parse
                    // refuses names outside this list.
                    RunBuild(ToolArguments.Parse(args[1..], "out", "remote", "hot-type", "package-version", "code-version", "content-version", "profile", "sample", "code-key"), output);
                    return 0;
                case "serve":
                    await RunServe(ToolArguments.Parse(args[1..], "root", "port"), output, waitForStop).ConfigureAwait(false);
                    return 0;
                default:
                    throw new UsageException("Unknown command \"" + args[0] + "\".");
            }
        }
        catch (UsageException error)
        {
            await errors.WriteLineAsync("vire-tools: " + error.Message + " Run 'vire-tools --help' for the usage.").ConfigureAwait(false);
            return 2;
        }
        catch (Exception error) when (error is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // UsageException derives straight from Exception, so it is not part of this filter.
            // Exceptions of other kinds pass through Run to its caller.
            await errors.WriteLineAsync("vire-tools: " + error.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static void RunBuild(ToolArguments options, TextWriter output)
    {
        var defaults = new SampleBuildOptions { OutputDirectory = options.Required("out"), Remote = options.Required("remote") };
        // An option left out parses to null and falls back to the value the record itself starts
        // with, so those defaults are not repeated here.
        var build = defaults with
        {
            HotType = options.Number("hot-type") ?? defaults.HotType,
            PackageVersion = options.Number("package-version") ?? defaults.PackageVersion,
            CodeVersion = options.Text("code-version") ?? defaults.CodeVersion,
            ContentVersion = options.Text("content-version") ?? defaults.ContentVersion,
            Profile = options.Text("profile") ?? defaults.Profile,
            SampleDirectory = options.Text("sample") is { } sample ? Path.GetFullPath(sample) : null,
            CodeSigningKey = options.Text("code-key") is { } codeKey ? Path.GetFullPath(codeKey) : null,
        };
        try
        {
            // SamplePackage.Build validates again, but by then the output folder exists and an
            // ArgumentException would end in exit code 1. Checked here, "--hot-type 3", which
            // parses as a number, ends in 2 with nothing written.
            SamplePackage.Validate(build);
        }
        catch (ArgumentException error)
        {
            throw new UsageException(error.Message);
        }

        // Everything the build reads is checked before anything is written: a sample folder that
        // is not one would give a package without the sample's own files.
        if (build.SampleDirectory is { } given && !Directory.Exists(Path.Combine(given, SamplePackage.PackageFolderName)))
        {
            // This is an IOException, so it exits with 1. Without --sample the check is skipped
            // and the build searches for the folder itself.
            throw new DirectoryNotFoundException("The sample folder \"" + given + "\" holds no \"" + SamplePackage.PackageFolderName + "\" folder.");
        }

        var layout = StagedBuild.Run(build);
        output.WriteLine("package: " + layout.PackageDirectory);
        output.WriteLine("server:  " + layout.ServerRoot);
    }

    private static async Task RunServe(ToolArguments options, TextWriter output, Func<Task> waitForStop)
    {
        // Number accepts a sign, so "-1" gets as far as the range check below. Port 0 passes it,
        // and the address printed later comes from the server, not from this value.
        var port = options.Number("port") ?? 8080;
        if (port is < 0 or > 65535)
        {
            throw new UsageException("The port must be between 0 and 65535.");
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(options.Required("root"), port).ConfigureAwait(false);
        }
        catch (SocketException error)
        {
            // SocketException is not an IOException, so unwrapped it would slip past Run's filter
            // instead of giving exit code 1.
            throw new IOException($"cannot serve on port {port}: {error.Message}", error);
        }

        await using var served = server;
        await output.WriteLineAsync("Serving " + server.Root + " at " + server.Address + "/").ConfigureAwait(false);
        // Flushed before the wait, so a process reading redirected output sees the address while
        // the server is still running.
        await output.FlushAsync().ConfigureAwait(false);
        await waitForStop().ConfigureAwait(false);
    }

    /// <summary>Completes on Ctrl+C or a termination signal.</summary>
    private static Task WaitForStop()
    {
        // Asynchronous continuations keep the clean-up below from running inside the signal
        // handler that sets the result.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so RunServe can dispose the
            // server and Run can return 0. TrySetResult lets a second signal arrive without
            // throwing.
            e.Cancel = true;
            stop.TrySetResult();
        };
        var signal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        // The registration is held until the stop arrives, and the returned task completes after
        // it is released.
        return stop.Task.ContinueWith(_ => signal.Dispose(), TaskScheduler.Default);
    }
}
