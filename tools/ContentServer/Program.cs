namespace Critterfold.ContentServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Critterfold content server: not serving yet.");
        return 0;
    }
}
