using System.Runtime.InteropServices;
using Engine.Desktop.Window;
using Engine.Hosting;

namespace TinyTruckWorks;

/// <summary>
/// Ctrl+C in the terminal and a polite kill (SIGTERM: a logout, a shutdown, a parent's task manager) close the game
/// the way its close button does, at any moment from before the game's log is made: the window's loop ends after its
/// frame and says "bye". Progress and settings are saved the moment they change, so there is nothing left to save;
/// if the game cannot get to the end of a frame soon (start-up still building the first scene, a device that does
/// not let go), it says "bye" and ends with 0 after <see cref="GraceMs"/> all the same. A second signal is left to
/// the system: it ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long a signal waits for the window's loop to end before the process ends by itself.</summary>
    public const int GraceMs = 1500;

    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private DesktopHost? _desktop;
    private int _asked;

    public QuitSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Asked);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Asked);
    }

    /// <summary>Where "bye" is said when the window's host is not there to say it.</summary>
    public ILog? Log { get; set; }

    /// <summary>Whether a signal asked the game to end.</summary>
    public bool QuitAsked => Volatile.Read(ref _asked) == 1;

    /// <summary>The window whose loop a signal ends; a signal that came before it existed ends it at once.</summary>
    public void Attach(DesktopHost desktop)
    {
        Volatile.Write(ref _desktop, desktop);
        if (QuitAsked) desktop.RequestQuit();
    }

    private void Asked(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _asked, 1) == 1) return;
        context.Cancel = true;
        Volatile.Read(ref _desktop)?.RequestQuit();
        new Thread(() =>
        {
            Thread.Sleep(GraceMs);
            if (Volatile.Read(ref _desktop) is { } desktop) desktop.SayBye();
            else Log?.Debug("bye");
            Environment.Exit(0);
        })
        { IsBackground = true, Name = "quit after a signal" }.Start();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
