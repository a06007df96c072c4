namespace Atelier.LocalServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Atelier local server");
        return 0;
    }
}
