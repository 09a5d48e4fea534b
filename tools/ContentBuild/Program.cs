namespace Critterfold.ContentBuild;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Critterfold content build: no content writers yet.");
        return 0;
    }
}
