/*
 * Helps tests run a child process from start to end: find the repository, reserve a port, start
 * the program, wait for a line or an open port, then end it. Start fills a list from background
 * threads and WaitForLine reads it, both under a lock on that list, so other readers must take the
 * same lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Atelier.LocalServer.Tests;

/// <summary>Starting and ending processes the tests own, by their own handle.</summary>
public static class ChildProcesses
{
    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until one contains Atelier.slnx; passing the
            // drive root leaves dir null and throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Atelier.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener is stopped so the child can bind the number,
        // which is therefore free only at that moment.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static Process Start(string file, IEnumerable<string> args, List<string> output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        // Null data marks the end of the stream and is not stored.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static async Task<string> WaitForLine(List<string> output, Func<string, bool> match, Process p, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            lock (output)
            {
                // Output is searched before HasExited is checked, so a line already received
                // counts even if the child has ended. An early exit ends the wait before the
                // limit, with the collected output in the exception.
                var line = output.FirstOrDefault(match);
                if (line is not null) return line;
            }
            if (p.HasExited) break;
            await Task.Delay(50);
        }
        lock (output) throw new TimeoutException("no expected line from the child process; it wrote:\n" + string.Join("\n", output));
    }

    /// <summary>
    /// Tries a new connection every 100 ms while it is refused; the first success is closed again
    /// and ends the wait.
    /// </summary>
    public static async Task WaitForPort(int port, Process p, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { await Task.Delay(100); }
        }
        throw new TimeoutException($"port {port} did not open");
    }

    public static void End(Process p)
    {
        // The process can exit between the check and Kill, which then throws
        // InvalidOperationException; the goal is already met, so it is ignored.
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        p.Dispose();
    }
}
