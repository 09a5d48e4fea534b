/*
 * Turns the command line into ServerOptions, starts a ContentServer and holds the main thread
 * until told to stop. Main reads the options in one pass and checks the rules between them
 * afterwards, because they may come in any order. The exit code is 0 after a normal stop or
 * --help, 1 when a folder, file or access error keeps the server from starting, and 2 for bad
 * arguments, by way of Fail.
 */
using System.Globalization;
using System.Net;

namespace Critterfold.ContentServer;

/// <summary>
/// Serves a published content tree, and with a data folder the gift codes and cloud saves, until
/// stopped (Ctrl+C), writing one line per request:
///   Critterfold.ContentServer --root DIR [--port N] [--data DIR] [--codes FILE] [--bind ADDRESS]
/// </summary>
public static class Program
{
    public const string Usage = "usage: Critterfold.ContentServer --root DIR [--port N] [--data DIR] [--codes FILE] [--bind ADDRESS]\n" +
                                "  --port N        0 or none: a free port\n" +
                                "  --data DIR      keep gift-code redemptions and cloud saves here (server.db); without it only content is served\n" +
                                "  --codes FILE    the gift-code list (default DIR/giftcodes.json of --data)\n" +
                                "  --bind ADDRESS  listen on this address instead of 127.0.0.1";

    public static int Main(string[] args)
    {
        string? root = null, data = null, codes = null;
        int port = 0;
        var address = IPAddress.Loopback;
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value so that the loop does not take it for an option. At the end
            // of the arguments it gives null, which the parsers for --port and --bind refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--root":
                    root = Next();
                    break;
                case "--data":
                    data = Next();
                    break;
                case "--codes":
                    codes = Next();
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Next(), out address!)) return Fail("--bind needs an IP address");
                    break;
                case "--port":
                    // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse,
                    // while 70000 parses and is stopped by the range check.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535) return Fail(null);
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail("unknown option " + args[i]);
            }
        }
        if (string.IsNullOrEmpty(root)) return Fail(null);
        if (codes != null && data == null) return Fail("--codes needs --data");

        ContentServer server;
        try
        {
            server = new ContentServer(root, new ServerOptions
            {
                Port = port,
                Address = address,
                DataFolder = data,
                GiftCodesFile = codes,
                Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + line),
            });
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
        using (server)
        {
            using var stopped = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process on Ctrl+C, and the using block
                // would not get to dispose the server.
                e.Cancel = true;
                stopped.Set();
            };
            // Releases the wait when the process is ended in another way, such as by a termination
            // signal.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
            Console.WriteLine("Serving " + server.Root + " on " + server.BaseURL + (server.GiftCodes != null
                ? " with gift codes from " + server.GiftCodes.Codes.FilePath + " and cloud saves"
                : "") + " (Ctrl+C stops)");
            stopped.Wait();
        }
        return 0;
    }

    /// <summary>
    /// A null message prints the usage alone. Both go to standard error, unlike the text for
    /// --help, which was asked for and goes to standard output.
    /// </summary>
    private static int Fail(string? message)
    {
        if (message != null) Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
