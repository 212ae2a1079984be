namespace Vendril;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vendril Rails");
        return 0;
    }
}
