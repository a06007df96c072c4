/*
 * Starts the real game as a separate process, waits until it has written its preferences, sends it
 * a signal, and checks for a quick exit with code 0 and the matching log lines.
 */
using System.Runtime.InteropServices;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>The running game ends on a terminate or interrupt signal the way it ends on closing the window.</summary>
public sealed class SignalQuitTests : IDisposable
{
    /// <summary>
    /// A new folder for each case, so a prefs.json left by another run cannot end the wait early.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "atelier-signal-" + Guid.NewGuid().ToString("N"));

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_saves_and_closes_promptly(int signal, string name)
    {
        // On other systems the case returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var game = GameProcess.Start("--data-dir", _data);
        try
        {
            var prefs = Path.Combine(_data, "prefs.json");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(prefs) && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(100);
            Assert.True(File.Exists(prefs), "the game never reached its first screen");
            Thread.Sleep(500);

            // kill returns 0 when the signal was sent; the game's own reaction is checked next.
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(10_000), name + " did not end the game within 10 s");
            Assert.Equal(0, game.ExitCode);
            var log = File.ReadAllText(Path.Combine(_data, "atelier.log"));
            Assert.Contains($"signal {name}: quitting", log);
            Assert.Contains("Window closed", log);
        }
        finally
        {
            // Reached with the game still running only if a check failed; it must not outlive the
            // test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
