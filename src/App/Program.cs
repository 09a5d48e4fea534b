namespace Critterfold.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The desktop window arrives with the Raylib host; until then the app only reports that.
        Console.WriteLine("Critterfold Romp: the desktop window is not built yet.");
        return 0;
    }
}
