/*
 * Turns the command line into a LocalServerOptions, starts a LocalGameServer with it and holds the
 * process open until a stop signal arrives. Options are read first, and a bad one ends the run
 * with exit code 2 before any server exists. After that the signal handlers and the main flow
 * share one cancellation source: a signal cancels it, which ends the wait, and the server is then
 * stopped before Main returns 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Atelier.LocalServer;

/// <summary>Runs the local server alone: --data-dir, --port (default 5080, 0 = free), --content, --seed, --promotion, --sample-promotion,
/// --accounts-per-minute and --likes-per-minute (the rate limits). SIGTERM and SIGINT stop it cleanly.</summary>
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
        // An option that takes a value moves i on once more, so "--port 6000" uses up two
        // arguments and "--full-sync" one. A repeated option overwrites the earlier value.
        for (var i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so an option left without its value fails its guard and
            // reaches the default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data-dir" when value is not null: options.DataDir = value; i++; break;
                case "--content" when value is not null: options.ContentFile = value; i++; break;
                case "--seed" when value is not null: options.SeedDir = value; i++; break;
                // A path with no file behind it fails the guard and is reported as an incomplete
                // option.
                case "--promotion" when value is not null && File.Exists(value): options.PromotionJson = File.ReadAllText(value); i++; break;
                case "--sample-promotion": options.ServeSamplePromotion = true; break;
                case "--accounts-per-minute" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var accounts) && accounts > 0:
                    options.Limits.NewAccountsPerMinute = accounts; i++; break;
                case "--accounts-per-minute-total" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var total) && total > 0:
                    options.Limits.NewAccountsPerMinuteTotal = total; i++; break;
                case "--likes-per-design-per-minute" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var perDesign) && perDesign > 0:
                    options.Limits.LikesPerDesignPerMinute = perDesign; i++; break;
                case "--likes-per-minute" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var likes) && likes > 0:
                    options.Limits.LikesPerMinute = likes; i++; break;
                case "--full-sync": options.FullSync = true; break;
                // NumberStyles.None takes digits only, so "-1" and "+80" are refused; 0 to 65535
                // pass.
                case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options.Port = port; i++; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine("usage: Atelier.LocalServer [--data-dir DIR] [--port N] [--content FILE] [--seed DIR] [--promotion FILE] [--sample-promotion] [--accounts-per-minute N] [--accounts-per-minute-total N] [--likes-per-minute N] [--likes-per-design-per-minute N] [--full-sync]");
                    return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        // SIGTERM (a service manager) and SIGINT (Ctrl+C) both end the server cleanly, once
        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default action, which would end the process before the
            // finally block could stop the server.
            signal.Cancel = true;
            // A handler can still be running on another thread while Main disposes the source on
            // its way out.
            try { stop.Cancel(); } catch (ObjectDisposedException) { }
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);

        var server = new LocalGameServer();
        try
        {
            var url = await server.StartAsync(options, stop.Token).ConfigureAwait(false);
            Console.Out.WriteLine("listening " + url.ToString().TrimEnd('/'));
            Console.Out.Flush();
            // The delay has no end of its own; cancellation is the expected way out, so its
            // exception is swallowed.
            try { await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            Console.Out.WriteLine("stopping");
        }
        finally
        {
            // Also reached when StartAsync throws, so StopAsync has to cope with a server that
            // never finished starting.
            await server.StopAsync().ConfigureAwait(false);
        }
        Console.Out.WriteLine("stopped");
        return 0;
    }
}
