using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vire.Platform.Logging;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Sends the graphics library's own warnings and errors to the platform log, so the console
/// keeps one line format and the log file has them too. Its information lines are dropped.
/// </summary>
internal static unsafe class GraphicsLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: it would take the process down.
        try
        {
            var message = "Graphics: " + Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
            }
        }
        catch (Exception error)
        {
            Log.Warning("Graphics: a library message could not be read: " + error.Message);
        }
    }
}
