using System.Runtime.InteropServices;

namespace VoxelRunner.App;

/// <summary>
/// SIGTERM (a logout, a system shutdown, a plain kill) ends the game as a close request does once the frame loop
/// runs (before it, and in a refusal window, the system ends the process as usual): the loop stops
/// at the next frame and the quit stores the record, the level's replay and the window's place.
/// </summary>
static class Termination
{
    static PosixSignalRegistration? registration;
    static volatile bool requested;

    public static bool Requested => requested;

    public static void Listen()
    {
        if (registration is not null || OperatingSystem.IsWindows()) return;
        registration = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // the process is not ended by the runtime: the frame loop ends it
            context.Cancel = true;
            requested = true;
        });
    }
}
