namespace Atelier;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Atelier");
        return 0;
    }
}
