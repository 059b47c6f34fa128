namespace Tamtiles.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run --project bench -c Release -- frame SCENE | render SCENE");
        return 2;
    }
}
