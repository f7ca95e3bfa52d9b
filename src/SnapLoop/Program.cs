using System.Runtime.InteropServices;
using SnapLoop;

// Ctrl+C and SIGTERM end the game as its close button does, so the store is closed with the
// progress in it; a second Ctrl+C while it is closing ends the process at once.
using var stop = new CancellationTokenSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
return GameProgram.Run(args, stop.Token);

void Stop(PosixSignalContext context)
{
    context.Cancel = !stop.IsCancellationRequested;
    stop.Cancel();
}
