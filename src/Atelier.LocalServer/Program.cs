using System.Globalization;

namespace Atelier.LocalServer;

/// <summary>Runs the local server alone: --data-dir, --port (default 5080, 0 = free), --content, --seed, --promotion.</summary>
public static class Program
{
    public const int DefaultPort = 5080;

    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServerOptions
        {
            DataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Atelier", "server"),
            Port = DefaultPort,
        };
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data-dir" when value is not null: options.DataDir = value; i++; break;
                case "--content" when value is not null: options.ContentFile = value; i++; break;
                case "--seed" when value is not null: options.SeedDir = value; i++; break;
                case "--promotion" when value is not null && File.Exists(value): options.PromotionJson = File.ReadAllText(value); i++; break;
                case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options.Port = port; i++; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine("usage: Atelier.LocalServer [--data-dir DIR] [--port N] [--content FILE] [--seed DIR] [--promotion FILE]");
                    return 2;
            }
        }

        await using var server = new LocalGameServer();
        var url = await server.StartAsync(options).ConfigureAwait(false);
        Console.Out.WriteLine("listening " + url.ToString().TrimEnd('/'));
        Console.Out.Flush();
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try { await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        return 0;
    }
}
