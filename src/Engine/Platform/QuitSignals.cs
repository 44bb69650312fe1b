using System.Runtime.InteropServices;

namespace DrawAlong.Engine;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT end the app the way closing its window does: the default (an exit on
/// the spot) is cancelled and the window loop is asked to quit, so the drawing is kept first.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public static readonly PosixSignal[] Signals = { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT };

    readonly List<PosixSignalRegistration> registrations = new();
    volatile bool received;

    /// <summary>Set from the signal thread; the loop reads it each turn.</summary>
    public bool Received => received;
    /// <summary>Called on the signal thread after a signal came (the host wakes its loop with it).</summary>
    public Action? onSignal;

    /// <summary>Registers the handler for every quit signal; a platform without them gets none.</summary>
    public static QuitSignals Register(Action? onSignal)
    {
        var q = new QuitSignals { onSignal = onSignal };
        foreach (var s in Signals)
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(s, q.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return q;
    }

    public int Registered => registrations.Count;

    public void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        received = true;
        onSignal?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
