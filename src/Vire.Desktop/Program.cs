using Vire.Desktop.Rendering;
using Vire.Platform;
using Vire.Platform.App;
using Vire.Platform.Frames;
using Vire.Platform.Java;
using Vire.Platform.Logging;
using Vire.Platform.Scene;
using Vire.Scenes;
using Vire.Tools;

namespace Vire.Desktop;

/// <summary>The player: the start-up scene in a window, or headless, driven by the command line.</summary>
internal static class Program
{
    private const string Title = "Vire";

    /// <summary>Where, inside the data folder, the embedded default builds the sample package and server root.</summary>
    private const string SampleFolderName = "sample-site";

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
            SampleSite? site = null;
            try
            {
                var package = options.PackageDirectory;
                if (package is null)
                {
                    try
                    {
                        site = SampleSite.Start(Path.Combine(dataDirectory, SampleFolderName));
                    }
                    catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
                    {
                        Log.Error($"Player: cannot prepare the sample package: {failure.Message}");
                        return 1;
                    }

                    package = site.PackageDirectory;
                    Log.Info($"Player: serving the sample package at {site.Server.Address}");
                }

                return Run(options, new ApplicationInfo(package, dataDirectory, options.Platform), signals);
            }
            finally
            {
                site?.Dispose();
            }
        }
    }

    private static int Run(PlayerOptions options, ApplicationInfo application, StopSignals signals)
    {
        var clock = new RealClock();
        var player = new Player(application, clock);
        player.MakeDefault();
        ApplyDevice(options, player.Device);
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        player.Resources.AddFolder(resources);
        Log.Info($"Player: platform {application.Platform}, package {application.PackageDirectory}, data {application.PersistentDataPath}, {(options.Headless ? "headless" : "window")}");
        Log.Info($"Player: device memory {player.Device.SystemMemorySize} MB, {player.Device.ProcessorCount} processors, shader level {player.Device.GraphicsShaderLevel}");
        if (!Directory.Exists(application.PackageDirectory))
        {
            Log.Warning($"Player: the package folder {application.PackageDirectory} does not exist");
        }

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
    }

    private static void ApplyDevice(PlayerOptions options, DeviceInfo device)
    {
        device.SystemMemorySize = options.DeviceMemoryMb ?? device.SystemMemorySize;
        device.ProcessorCount = options.DeviceCpus ?? device.ProcessorCount;
        device.GraphicsShaderLevel = options.ShaderLevel ?? device.GraphicsShaderLevel;
    }
}
