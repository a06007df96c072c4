using System.Diagnostics;
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>Build tooling only: runs a program with an argument list (never through a shell).</summary>
public static class Command
{
    public static string ExecuteCommand(string fileName, params string[] arguments)
    {
        Log.Debug("Running command: " + fileName + " " + string.Join(" ", arguments));
        try
        {
            var info = new ProcessStartInfo(fileName)
            {
                CreateNoWindow = true,
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            using var process = Process.Start(info) ?? throw new InvalidOperationException("process did not start");
            // Both pipes are drained while the program runs, so a full pipe cannot stall it.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            Log.Debug(output.Result + "\n" + error.Result);
            return output.Result;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Debug("Got exception: " + e.Message);
            return "";
        }
    }
}
