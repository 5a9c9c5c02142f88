/*
 * Signals child processes through libc's kill, to end them or request the game's counters.
 */
namespace Pellwyn.Bench;

internal static partial class Signals
{
    public const int Term = 15;
    public const int User1 = 10;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    public static void Send(int pid, int signal)
    {
        // kill returns nonzero on failure, for example when no process has that pid.
        if (Kill(pid, signal) != 0)
            throw new InvalidOperationException($"cannot signal process {pid}");
    }
}
