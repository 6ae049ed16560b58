using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// A shell that starts a program in the background hands it SIGINT ignored, and the runtime leaves a signal that was
/// ignored at its start ignored, handler or not, so Ctrl+C and kill -INT would do nothing. The only cure is to set
/// the default and start the process image again: the new runtime then installs its handler as usual.
/// </summary>
internal static class Interrupt
{
    private const int SigInt = 2;
    private static readonly IntPtr SigIgn = 1;
    private const string RestartedVariable = "ZARVO_SIGINT_RESTORED";

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int signal, IntPtr action, IntPtr oldAction);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr SetSignal(int signal, IntPtr handler);

    [DllImport("libc", SetLastError = true)]
    private static extern int execv(string path, string?[] argv);

    public static void RestartIfIgnored()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Only the game's own process: a host that calls Main in-process (the tests) must never be started again.
        if (System.Reflection.Assembly.GetEntryAssembly() != typeof(Interrupt).Assembly) return;
        // Once is enough; a second start that still finds it ignored carries on rather than loop.
        if (Environment.GetEnvironmentVariable(RestartedVariable) == "1") return;
        try
        {
            if (!IsIgnored()) return;
            string[] argv = File.ReadAllText("/proc/self/cmdline").Split('\0', StringSplitOptions.None);
            // The file ends with a NUL, which leaves one empty element behind.
            if (argv.Length > 0 && argv[^1].Length == 0) argv = argv[..^1];
            if (argv.Length == 0) return;
            Environment.SetEnvironmentVariable(RestartedVariable, "1");
            SetSignal(SigInt, IntPtr.Zero);
            execv("/proc/self/exe", [.. argv, null]);
            // Still here: the restart failed, so the game runs as it was started, SIGINT ignored.
            Console.Error.WriteLine($"[warn] SIGINT is ignored and the restart that restores it failed (errno {Marshal.GetLastPInvokeError()})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsIgnored()
    {
        // The handler is the first member of struct sigaction on every Linux ABI; the rest is read and left alone.
        IntPtr old = Marshal.AllocHGlobal(512);
        try
        {
            if (sigaction(SigInt, IntPtr.Zero, old) != 0) return false;
            return Marshal.ReadIntPtr(old) == SigIgn;
        }
        finally
        {
            Marshal.FreeHGlobal(old);
        }
    }
}
