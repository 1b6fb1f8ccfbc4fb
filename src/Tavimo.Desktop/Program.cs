namespace Tavimo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavimo desktop host: under construction");
        return 0;
    }
}
