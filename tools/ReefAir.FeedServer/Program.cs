/*
 * Runs the feed server from the command line: it reads the port, starts a FeedServer and blocks
 * until Ctrl+C. The action's return value becomes the exit code: 0 after a normal stop, 1 when the
 * port can't be opened, 2 when it is out of range.
 */
using System.CommandLine;
using System.Net;

namespace ReefAir.FeedServer;

internal static class Program
{
    public const int DefaultPort = 8642;

    private static int Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 to listen on.", DefaultValueFactory = _ => DefaultPort };
        var root = new RootCommand("Serves a sample cross-promotion feed and generated banner images on 127.0.0.1, for trying the game's banners.")
        {
            port,
        };
        root.SetAction(result =>
        {
            var p = result.GetValue(port);
            if (p is < 1 or > 65535)
            {
                Console.Error.WriteLine("--port must be 1 to 65535.");
                return 2;
            }
            // The constructor already builds the feed and paints the banners; the port is opened
            // only by Start.
            using var server = new FeedServer(p);
            try
            {
                server.Start();
            }
            catch (HttpListenerException ex)
            {
                Console.Error.WriteLine($"Cannot listen on {server.BaseUrl}: {ex.Message}");
                return 1;
            }
            Console.WriteLine($"Serving the sample feed at {server.FeedUrl} ({SampleFeed.Games.Length} games on 3 screens). Ctrl+C stops.");
            Console.WriteLine($"Play against it: dotnet run --project src/ReefAir -- --feed-url {server.FeedUrl}");
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps the runtime from ending the process at once, so that cancelling lets
                // ServeAsync return and the server be disposed.
                e.Cancel = true;
                stop.Cancel();
            };
            server.ServeAsync(stop.Token).GetAwaiter().GetResult();
            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
