/*
 * Prints one line to standard output and exits with code 0.
 */
namespace Tamtiles.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamtiles");
        return 0;
    }
}
