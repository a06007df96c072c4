namespace Atelier.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Atelier.Bench <core|ui|render|catalogue|startup|server-load>");
        return 2;
    }
}
