/*
 * Turns command-line arguments into a filled PlayerOptions and builds the help text, both from the
 * one table All. TryParse walks the arguments, looks each name up with Find and hands the value to
 * that entry's Apply, which converts it where needed and sets a property. The converters below
 * reject a bad value by throwing FormatException, which TryParse turns into its error text and a
 * false result. Only the wording of a value is checked here, not whether a file or folder exists.
 */
using System.Globalization;
using System.Text;
using Vire.Platform.App;
using Vire.Platform.PlatformSdk;

namespace Vire.Desktop;

internal sealed partial class PlayerOptions
{
    /// <summary>Every option the player knows, in the order the help lists them. Add new ones here.</summary>
    public static readonly IReadOnlyList<PlayerOption> All =
    [
        new("--headless", null, "run without a window (no graphics at all)", (o, _) => o.Headless = true),
        new("--frames", "N", "quit after N frames (N >= 1)", (o, v) => o.Frames = Number("--frames", v, min: 1)),
        new("--fps", "N", $"pace the loop to N frames per second ({DefaultFps} by default; 0 runs frames as fast as possible)", (o, v) => o.Fps = Number("--fps", v, min: 0)),
        new("--screenshot", "FILE", "save the frame shown when the run ends as a PNG image; needs a window", (o, v) => o.ScreenshotPath = PngPath(v)),
        new("--platform", "android|linux", "platform the player reports (android by default)", (o, v) => o.Platform = PlatformNamed(v)),
        new("--package", "DIR", "package data folder, which must hold a package, \"HotType\" among its files (default: the sample package, built on first run and served on loopback)", (o, v) => o.PackageDirectory = NonEmpty("--package", v)),
        new("--data", "DIR", "writable data folder, also home of \"player.log\" (default: the user's local data folder + \"vire\")", (o, v) => o.DataDirectory = NonEmpty("--data", v)),
        new("--device-memory", "MB", "report this much system memory, in MB", (o, v) => o.DeviceMemoryMb = Number("--device-memory", v, min: 0)),
        new("--device-cpus", "N", "report this many processors", (o, v) => o.DeviceCpus = Number("--device-cpus", v, min: 1)),
        new("--shader-level", "N", "report this graphics shader level", (o, v) => o.ShaderLevel = Number("--shader-level", v, min: 0)),
        new("--sdk-script", "FILE", $"script the emulated platform SDK's answers from a JSON file of at most {EmulatedSdkScript.MaxFileBytes >> 20} MiB (android only)", (o, v) => o.SdkScriptPath = NonEmpty("--sdk-script", v)),
        new("--download-answer", "yes|no", "answer the content download pop-up as soon as it shows: yes presses Download, no presses Cancel", (o, v) => o.DownloadAnswer = YesOrNo("--download-answer", v)),
        new("--commands", null, "run each line of standard input as a test command, one per frame", (o, _) => o.Commands = true),
        new("--help", null, "show this help and exit", (o, _) => o.ShowHelp = true),
    ];

    /// <summary>
    /// Reads the command line. Options may be written "--name value" or "--name=value"; a later
    /// occurrence wins. On failure <paramref name="error"/> says what was wrong.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayerOptions options, out string error)
    {
        // Both out values are set before anything can fail. After a false return, options still
        // holds whatever was applied before the bad argument.
        options = new PlayerOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var argument = args[i];
            // Splits at the first '=' only, so "--data=a=b" gives the name "--data" and the value
            // "a=b". An argument without the leading "--" is not split; -1 stands for no inline
            // value.
            var equals = argument.StartsWith("--", StringComparison.Ordinal) ? argument.IndexOf('=', StringComparison.Ordinal) : -1;
            var name = equals > 0 ? argument[..equals] : argument;
            // "-h" is translated here rather than listed in All, so the help does not show it.
            var option = Find(name == "-h" ? "--help" : name);
            if (option is null)
            {
                error = $"unknown option '{argument}'";
                return false;
            }

            string value;
            if (!option.TakesValue)
            {
                // Even an empty inline value is refused for a switch: "--headless=" fails here.
                if (equals > 0)
                {
                    error = $"{option.Name} takes no value";
                    return false;
                }

                value = string.Empty;
            }
            else if (equals > 0)
            {
                // May be empty, as in "--data="; rejecting that is left to the option's converter.
                value = argument[(equals + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                // Advancing i here keeps the loop from reading the value as an option of its own.
                // The value is taken as it stands, even when it begins with "--".
                value = args[++i];
            }
            else
            {
                error = $"{option.Name} needs a value ({option.ValueName})";
                return false;
            }

            try
            {
                // Runs at once, in argument order, which is what lets a later occurrence overwrite
                // an earlier one.
                option.Apply(options, value);
            }
            catch (FormatException bad)
            {
                error = bad.Message;
                return false;
            }
        }

        // Checked after the loop because the two options may come in either order. With --help the
        // clash is let through, so the help is still shown.
        if (options is { Headless: true, ScreenshotPath: not null } && !options.ShowHelp)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return false;
        }

        return true;
    }

    /// <summary>The text --help prints.</summary>
    public static string HelpText
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine("Usage: vire [options]");
            text.AppendLine();
            text.AppendLine("Runs the game's start-up: the loading screen in a 1280x720 window, or without one.");
            text.AppendLine();
            text.AppendLine("Options:");
            // The longest usage plus a gap of two. "--platform android|linux" has 24 characters,
            // so each usage is padded to 26 and the help lines start after 28, counting the
            // indent.
            var width = All.Max(o => Usage(o).Length) + 2;
            foreach (var option in All)
            {
                text.Append("  ").Append(Usage(option).PadRight(width)).AppendLine(option.Help);
            }

            text.AppendLine();
            text.AppendLine("Exit codes: 0 when the run ends normally, 1 when the player cannot start, 2 for a bad command line,");
            text.AppendLine("130 after Ctrl+C and 143 after SIGTERM (each stops at the end of the frame; a second one ends at once).");
            return text.ToString();
        }
    }

    /// <summary>
    /// Exact and case-sensitive: "--Headless" finds nothing and gives null.
    /// </summary>
    private static PlayerOption? Find(string name) => All.FirstOrDefault(o => o.Name == name);

    private static string Usage(PlayerOption option) =>
        option.ValueName is null ? option.Name : option.Name + " " + option.ValueName;

    /// <summary>
    /// A number too large for an int fails to parse, as empty text does, and gets the same message
    /// as one below min.
    /// </summary>
    private static int Number(string name, string value, int min)
    {
        // Digits only: no sign, no group separators, whatever the machine's culture.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < min)
        {
            throw new FormatException($"{name} needs a whole number of at least {min}, not '{value}'");
        }

        return number;
    }

    private static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new FormatException($"{name} needs a non-empty value");

    /// <summary>
    /// The name before the extension must not be empty: "out/.png" is refused, "out/end.PNG" is
    /// accepted and returned unchanged.
    /// </summary>
    private static string PngPath(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(value).Length > 0
            ? value
            : throw new FormatException($"--screenshot needs a file name ending in .png, not '{value}'");

    /// <summary>
    /// Case is ignored but spaces are not trimmed: "YES" is true, " yes" throws.
    /// </summary>
    private static bool YesOrNo(string name, string value) => value.ToLowerInvariant() switch
    {
        "yes" => true,
        "no" => false,
        _ => throw new FormatException($"{name} must be yes or no, not '{value}'"),
    };

    /// <summary>
    /// Accepts just these two names, in any case; a further platform needs an arm here and a
    /// mention in its entry in All.
    /// </summary>
    private static RuntimePlatform PlatformNamed(string value) => value.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "linux" => RuntimePlatform.Linux,
        _ => throw new FormatException($"--platform must be android or linux, not '{value}'"),
    };
}
