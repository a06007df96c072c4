using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Atelier.LocalServer;

namespace Atelier.Bench;

/// <summary>
/// server-idle: the local server (started alone, as `dotnet run --project src/Atelier.LocalServer` runs it) under
/// thousands of connections that are opened and then say nothing. The sockets are held by helper processes of this
/// tool, each under its own open-file limit, so no process needs a limit raised. Then one normal client connects:
/// its request must be answered within a second and the server must still be running. Prints one JSON object;
/// exits 1 when either fails. Options: --connections N (20000), --per-process N (5000).
/// </summary>
public sealed class ServerIdleBench : IBenchCommand
{
    public string Name => "server-idle";

    const string HoldFlag = "--hold";

    int IBenchCommand.Run(string[] args)
    {
        if (args.Length == 3 && args[0] == HoldFlag
            && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            return Hold(port, count).GetAwaiter().GetResult();
        int connections = 20_000, perProcess = 5_000;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--connections" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0: connections = c; i++; break;
                case "--per-process" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0: perProcess = p; i++; break;
                default:
                    Console.Error.WriteLine("usage: server-idle [--connections N] [--per-process N]");
                    return 2;
            }
        }
        return RunAsync(connections, perProcess).GetAwaiter().GetResult();
    }

    /// <summary>A helper: opens the connections, says how many it holds, and keeps them until its input closes.</summary>
    static async Task<int> Hold(int port, int count)
    {
        var sockets = new List<Socket>(count);
        int failed = 0;
        using (var gate = new SemaphoreSlim(128))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
            {
                await gate.WaitAsync();
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                    lock (sockets) sockets.Add(socket);
                }
                catch (SocketException)
                {
                    socket.Dispose();
                    Interlocked.Increment(ref failed);
                }
                finally { gate.Release(); }
            }));
        }
        Console.Out.WriteLine(FormattableString.Invariant($"held {sockets.Count} failed {failed}"));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        foreach (var s in sockets) s.Dispose();
        return 0;
    }

    static async Task<int> RunAsync(int connections, int perProcess)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "atelier-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var (server, url) = await ServerLoadBench.StartChild(dataDir, LocalGameServer.DefaultContentFile);
        var holders = new List<Process>();
        try
        {
            await NormalRequest(url); // both sides' code paths warm
            var opening = Stopwatch.StartNew();
            var port = new Uri(url).Port;
            for (int left = connections; left > 0; left -= perProcess)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Atelier.Bench.dll"), "server-idle", HoldFlag,
                             port.ToString(CultureInfo.InvariantCulture), Math.Min(left, perProcess).ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                holders.Add(Process.Start(psi) ?? throw new InvalidOperationException("a helper did not start"));
            }
            int held = 0, failed = 0;
            foreach (var h in holders)
            {
                var line = await h.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(3)) ?? "";
                var parts = line.Split(' ');
                if (parts.Length == 4)
                {
                    held += int.Parse(parts[1], CultureInfo.InvariantCulture);
                    failed += int.Parse(parts[3], CultureInfo.InvariantCulture);
                }
            }
            opening.Stop();

            var took = await NormalRequest(url);
            server.Refresh();
            bool alive = !server.HasExited;
            double serverMb = alive ? server.WorkingSet64 / (1024.0 * 1024.0) : 0;
            var ok = alive && took < TimeSpan.FromSeconds(1);
            Console.WriteLine(new JsonObject
            {
                ["command"] = "server-idle",
                ["connections_opened"] = held,
                ["connections_failed"] = failed,
                ["open_seconds"] = Math.Round(opening.Elapsed.TotalSeconds, 2),
                ["normal_request_ms"] = Math.Round(took.TotalMilliseconds, 1),
                ["server_running"] = alive,
                ["server_working_set_mb"] = Math.Round(serverMb, 1),
                ["ok"] = ok,
            }.ToJsonString());
            return ok ? 0 : 1;
        }
        finally
        {
            foreach (var h in holders)
            {
                try { h.StandardInput.Close(); } catch (IOException) { }
                if (!h.WaitForExit(10_000)) h.Kill(entireProcessTree: true);
                h.Dispose();
            }
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
            server.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A health check and one game call on a new connection, as a client arriving now would make them.</summary>
    static async Task<TimeSpan> NormalRequest(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var clock = Stopwatch.StartNew();
        var health = await http.GetStringAsync(url + "/health");
        using var res = await http.PostAsync(url + "/spec/get_spec_data_version", new StringContent("{}", Encoding.UTF8, "application/json"));
        var body = await res.Content.ReadAsStringAsync();
        clock.Stop();
        if (health != "ok" || !body.Contains("\"error_code\":0", StringComparison.Ordinal))
            throw new InvalidOperationException("the normal request was not answered as it should be");
        return clock.Elapsed;
    }
}
