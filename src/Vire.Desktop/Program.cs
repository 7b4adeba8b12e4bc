using System.Runtime;
using Vire.Desktop.Rendering;
using Vire.Platform;
using Vire.Platform.App;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;
using Vire.Platform.Scenes;
using Vire.Samples;
using Vire.Scenes;

namespace Vire.Desktop;

/// <summary>The player: the start-up scene in a window, or headless, driven by the command line.</summary>
internal static class Program
{
    private const string Title = "Vire";

    /// <summary>Where, inside the data folder, the embedded default builds the sample package and server root.</summary>
    private const string SampleFolderName = "sample-site";

    /// <summary>Inside the data folder: what the last start compiled, for the next one to compile ahead.</summary>
    private const string JitProfileFileName = "startup.jitprofile";

    private static int Main(string[] args)
    {
        if (!PlayerOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("vire: " + error);
            Console.Error.WriteLine("Run 'vire --help' to see the options.");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(PlayerOptions.HelpText);
            return 0;
        }

        // From here on Ctrl+C and SIGTERM stop the run at the end of a frame, with its tear-down.
        using var signals = StopSignals.Listen();
        using var console = Log.AddSink(new ConsoleLogSink());
        var dataDirectory = Path.GetFullPath(options.ResolvedDataDirectory);
        FileLogSink fileSink;
        try
        {
            Directory.CreateDirectory(dataDirectory);

            // The code this start compiles is recorded in the data folder, and the next start
            // compiles it ahead on spare cores instead of on the main thread. The runtime writes
            // the record through whatever stands at its name, so a link there (to outside the
            // data folder, say) is removed first, not followed.
            var jitProfile = Path.Combine(dataDirectory, JitProfileFileName);
            if (new FileInfo(jitProfile).LinkTarget is not null)
            {
                File.Delete(jitProfile);
            }

            ProfileOptimization.SetProfileRoot(dataDirectory);
            ProfileOptimization.StartProfile(JitProfileFileName);
            fileSink = new FileLogSink(Path.Combine(dataDirectory, "player.log"));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Player: cannot write to the data folder {dataDirectory}: {failure.Message}");
            return 1;
        }

        using (fileSink)
        using (Log.AddSink(fileSink))
        {
            Task<SampleSite>? opening = null;
            try
            {
                var package = options.PackageDirectory;
                if (package is null)
                {
                    // Bound and, when needed, built on a pool thread while the player sets up;
                    // the first frame waits for it.
                    var work = Path.Combine(dataDirectory, SampleFolderName);
                    opening = Task.Run(() => SampleSite.Open(work));
                    package = SampleSite.PackageDirectoryIn(work);
                }
                else if (PackageFolderFault(package) is { } fault)
                {
                    Log.Error("Player: " + fault);
                    return 1;
                }

                return Run(options, new ApplicationInfo(package, dataDirectory, options.Platform), signals, opening);
            }
            finally
            {
                Close(opening);
            }
        }
    }

    /// <param name="opening">The embedded default's sample site on its way; null with a package of the caller's.</param>
    private static int Run(PlayerOptions options, ApplicationInfo application, StopSignals signals, Task<SampleSite>? opening)
    {
        var clock = new RealClock();
        var player = new Player(application, clock);
        player.MakeDefault();
        ApplyDevice(options, player.Device);
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        player.Resources.AddFolder(resources);
        Log.Info($"Player: platform {application.Platform}, package {application.PackageDirectory}, data {application.PersistentDataPath}, {(options.Headless ? "headless" : "window")}");
        Log.Info($"Player: device memory {player.Device.SystemMemorySize} MB, {player.Device.ProcessorCount} processors, shader level {player.Device.GraphicsShaderLevel}");
        IPlayerWindow? window = null;
        try
        {
            if (application.Platform == RuntimePlatform.Android)
            {
                // The Android build talks to the platform SDK's Java side; here it is emulated.
                EmulatedPlatformSdk.Install(player, options.SdkScriptPath);
            }
            else if (options.SdkScriptPath is not null)
            {
                Log.Warning("Player: --sdk-script is ignored: there is no platform SDK on " + application.Platform);
            }

            window = options.Headless ? null : RaylibView.Open(Title, Codepoints.ForResources(resources));
            player.Loop.Enter(() => BuildScene(player.Loop.Scene, options));
            var server = opening is null ? null : Opened(opening).Server;

            // What the stages need soon but the first frame does not starts in the first frame,
            // off its path: the warm-up, which also starts the embedded server's web server (its
            // port is bound and in the package already, so a request that comes early waits).
            player.Loop.Context.Post(_ => StartupWarmUp.Start(server), null);

            var pacer = new FramePacer(clock, options.Fps, Thread.Sleep);
            return new PlayerRunner(player, window, pacer, signals).Run(options.Frames, options.ScreenshotPath);
        }
        catch (InvalidDataException failure)
        {
            Log.Error("Player: " + failure.Message);
            return 1;
        }
        catch (PlayerStartException failure)
        {
            Log.Error("Player: " + failure.Message);
            return 1;
        }
        catch (Exception failure)
        {
            // The last stop: the log file gets the cause before the process ends. Writing to the
            // log cannot fail, so nothing escapes from here.
            Log.Error($"Player: stopped by an unexpected {failure.GetType().Name}: {failure.Message}\n{failure.StackTrace}");
            return 1;
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>
    /// The start-up scene, and the player's own objects beside it. These persist, so they outlive
    /// the game's change to a scene of its own.
    /// </summary>
    private static void BuildScene(Scene scene, PlayerOptions options)
    {
        var launcher = StartupScene.Build(scene);
        var popUps = scene.CreateObject("PopUpLog");
        popUps.DontDestroyOnLoad();
        popUps.AddComponent<PopUpLog>(p =>
        {
            p.QuitPop = launcher.config.quitPop;
            p.HotPopUp = launcher.config.hotPopUp;
        });
        if (options.Commands)
        {
            var commands = scene.CreateObject("TestCommands");
            commands.DontDestroyOnLoad();
            commands.AddComponent<StandardInputCommands>(c => c.Input = Console.In);
        }

        if (options.DownloadAnswer is { } answer)
        {
            var answering = scene.CreateObject("DownloadAnswer");
            answering.DontDestroyOnLoad();
            answering.AddComponent<DownloadPopUpAnswer>(a => (a.PopUp, a.Download) = (launcher.config.hotPopUp, answer));
        }
    }

    /// <summary>Waits for the sample site; one that cannot be prepared ends the start.</summary>
    private static SampleSite Opened(Task<SampleSite> opening)
    {
        SampleSite site;
        try
        {
            site = opening.GetAwaiter().GetResult();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            throw new PlayerStartException("cannot prepare the sample package: " + failure.Message);
        }

        Log.Info($"Player: serving the sample package at {site.Server.Address}");
        return site;
    }

    /// <summary>Stops the sample site's server, once the site is there (a start that ended early may leave it opening).</summary>
    private static void Close(Task<SampleSite>? opening)
    {
        try
        {
            opening?.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception)
        {
            // Said already when the start waited for it; a start that ended before it looked
            // has its own reason to give.
        }
    }

    /// <summary>
    /// Why the folder given as the package cannot be one; null when it holds a package. Every
    /// package carries its kind, so a folder without that file is not one: the build's output
    /// folder, say, whose "package" folder the line then names.
    /// </summary>
    private static string? PackageFolderFault(string package)
    {
        var path = Path.GetFullPath(package);
        if (!Directory.Exists(path))
        {
            return File.Exists(path) ? $"the package folder {path} is not a folder" : $"the package folder {path} does not exist";
        }

        if (HoldsPackage(path))
        {
            return null;
        }

        var inner = Path.Combine(path, SamplePackage.PackageFolderName);
        return $"the package folder {path} holds no package (it has no \"{SamplePackage.KindFileName}\" file)"
            + (HoldsPackage(inner) ? $"; did you mean {inner}?" : string.Empty);
    }

    private static bool HoldsPackage(string folder) => File.Exists(Path.Combine(folder, SamplePackage.KindFileName));

    private static void ApplyDevice(PlayerOptions options, DeviceInfo device)
    {
        device.SystemMemorySize = options.DeviceMemoryMb ?? device.SystemMemorySize;
        device.ProcessorCount = options.DeviceCpus ?? device.ProcessorCount;
        device.GraphicsShaderLevel = options.ShaderLevel ?? device.GraphicsShaderLevel;
    }
}
