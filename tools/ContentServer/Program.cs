using System.Globalization;

namespace Critterfold.ContentServer;

/// <summary>
/// Serves a published content tree on 127.0.0.1 until stopped (Ctrl+C), writing one line per request:
///   Critterfold.ContentServer --root DIR [--port N]
/// </summary>
public static class Program
{
    public const string Usage = "usage: Critterfold.ContentServer --root DIR [--port N]   (port 0 or none: a free port)";

    public static int Main(string[] args)
    {
        string? root = null;
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--root":
                    root = Next();
                    break;
                case "--port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(root))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        ContentServer server;
        try
        {
            server = new ContentServer(root, port, line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + line));
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
        using (server)
        {
            using var stopped = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stopped.Set();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
            Console.WriteLine("Serving " + server.Root + " on " + server.BaseURL + " (Ctrl+C stops)");
            stopped.Wait();
        }
        return 0;
    }
}
