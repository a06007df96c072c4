using System.Diagnostics;

namespace Atelier.Render.Tests.Harness;

/// <summary>The built game executable started as its own process, its output drained so it never blocks.</summary>
public static class GameProcess
{
    public static string GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Atelier.slnx"))) dir = dir.Parent;
        var config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        return Path.Combine(dir!.FullName, "src", "Atelier", "bin", config, "net10.0", "Atelier.dll");
    }

    /// <summary>
    /// Starts the game with these arguments. A runner started in the background inherits an ignored SIGINT and
    /// passes it on, so env gives the game default signal dispositions (env execs: the pid is the game's).
    /// </summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", GameDll() }.Concat(args)) psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }
}
