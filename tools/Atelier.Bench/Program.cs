namespace Atelier.Bench;

/// <summary>One figure the runner can measure; prints one JSON object to standard output.</summary>
public interface IBenchCommand
{
    /// <summary>The sub-command name ("core", "ui", ...).</summary>
    string Name { get; }

    /// <summary>Runs the benchmark; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    // Add a sub-command by writing one IBenchCommand class and listing it here.
    static readonly IBenchCommand[] Commands =
    [
        new CoreBench(),
        new ServerLoadBench(),
        new ServerCheatBench(),
        new ServerIdleBench(),
        new RenderBench(),
        new UiBench(),
        new StaticBench("catalogue", CatalogueBench.Run),
        new StartupBench(),
        new DesignFrameBench(),
        new PlayDwellBench(),
        new BareWindowBench(),
        new ContactSheet(),
    ];

    public static int Main(string[] args)
    {
        // the baseline loads nothing else of the tool, so it stays as bare as the program it stands for
        if (args.Length > 0 && args[0] == BareWindowBench.Command) return BareWindowBench.Run(args[1..]);
        return RunCommand(args);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int RunCommand(string[] args)
    {
        var command = args.Length > 0 ? Commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (command is null)
        {
            Console.Error.WriteLine($"usage: Atelier.Bench <{string.Join('|', Commands.Select(c => c.Name))}> [options]");
            return 2;
        }
        return command.Run(args[1..]);
    }
}

/// <summary>Adapts a benchmark written as a static entry point.</summary>
sealed class StaticBench(string name, Func<string[], int> run) : IBenchCommand
{
    public string Name => name;
    public int Run(string[] args) => run(args);
}
