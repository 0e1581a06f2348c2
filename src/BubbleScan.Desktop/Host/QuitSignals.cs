using System.Runtime.InteropServices;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the program to quit: the frame loop ends at its next frame and the
/// run is closed down as when the window closes, the local service and unfinished files included.
/// A second signal ends the process at once, for a close-down that hangs.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    int signal;

    public QuitSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    /// <summary>True once a quit signal has come.</summary>
    public bool Requested => Volatile.Read(ref signal) != 0;

    /// <summary>The exit status for the signal that came, as shells report it: 130 for Ctrl+C, 143 for SIGTERM.</summary>
    public int ExitCode => 128 + Volatile.Read(ref signal);

    void Handle(PosixSignalContext context)
    {
        int number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        if (Interlocked.CompareExchange(ref signal, number, 0) != 0) return; // the second: the default, an immediate end
        context.Cancel = true;
        Console.Error.WriteLine($"BubbleScan: {(number == 2 ? "Ctrl+C" : "SIGTERM")}, closing down");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
