using System.Diagnostics;
using System.Runtime.InteropServices;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>The running game ends on a terminate or interrupt signal the way it ends on closing the window.</summary>
public sealed class SignalQuitTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "atelier-signal-" + Guid.NewGuid().ToString("N"));

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    static string GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Atelier.slnx"))) dir = dir.Parent;
        var config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        return Path.Combine(dir!.FullName, "src", "Atelier", "bin", config, "net10.0", "Atelier.dll");
    }

    [DisplayTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_saves_and_closes_promptly(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        // a runner started in the background inherits an ignored SIGINT and passes it on: give the game default dispositions
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", GameDll(), "--data-dir", _data }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var prefs = Path.Combine(_data, "prefs.json");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(prefs) && DateTime.UtcNow < until && !game.HasExited) Thread.Sleep(100);
            Assert.True(File.Exists(prefs), "the game never reached its first screen");
            Thread.Sleep(500);

            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(10_000), name + " did not end the game within 10 s");
            Assert.Equal(0, game.ExitCode);
            var log = File.ReadAllText(Path.Combine(_data, "atelier.log"));
            Assert.Contains($"signal {name}: quitting", log);
            Assert.Contains("Window closed", log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
