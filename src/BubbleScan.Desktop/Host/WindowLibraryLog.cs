using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// The window library's own messages: written to standard error at once (its printf output is lost
/// when the process dies), and its warnings kept, so a window that did not open can say why.
/// The library's log is process-wide, so this is the one static state of the window code.
/// </summary>
public static class WindowLibraryLog
{
    static readonly object gate = new();
    static readonly List<string> warnings = new();
    static bool installed;

    public static unsafe void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
        }
        Raylib.SetTraceLogCallback(&Trace);
    }

    /// <summary>The warnings since the last call, oldest first.</summary>
    public static List<string> TakeWarnings()
    {
        lock (gate)
        {
            var taken = warnings.ToList();
            warnings.Clear();
            return taken;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Trace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level < (int)TraceLogLevel.Warning) return;
            Console.Error.WriteLine($"{(TraceLogLevel)level switch { TraceLogLevel.Warning => "WARNING", TraceLogLevel.Error => "ERROR", _ => "FATAL" }}: {message}");
            lock (gate)
            {
                warnings.Add(message);
                if (warnings.Count > 20) warnings.RemoveAt(0);
            }
        }
        catch
        {
            // An exception must not cross back into native code.
        }
    }
}
