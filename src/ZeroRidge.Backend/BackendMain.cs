using System.Runtime.InteropServices;

namespace ZeroRidge.Backend;

/// <summary>
/// Command line: <c>ZeroRidge.Backend [--urls http://127.0.0.1:5080] [--data DIR] [--quiet]</c>. Without
/// <c>--data</c> it serves the shipped sample catalogue.
/// </summary>
public static class BackendMain
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: ZeroRidge.Backend [--urls http://127.0.0.1:PORT[;...]] [--data DIR] [--quiet]");
            return error is null ? 0 : 2;
        }
        try
        {
            return RunAsync(options).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // Most often the port is taken, or the address is not one this machine has.
            Console.Error.WriteLine($"cannot start the backend: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads the command line; false with a message on a mistake, false without one for --help.</summary>
    internal static bool TryParse(string[] args, out BackendOptions options, out string? error)
    {
        options = new BackendOptions { LogRequests = true };
        error = null;
        var urls = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--urls" or "--data" when i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    error = $"{arg} needs a value";
                    return false;
                case "--urls":
                    urls.AddRange(args[++i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--data":
                    options.DataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--quiet":
                    options.LogRequests = false;
                    break;
                case "--help" or "-h":
                    return false;
                default:
                    error = $"unknown argument {arg}";
                    return false;
            }
        }
        options.Urls = urls.Count > 0 ? urls : [DefaultUrl];
        return true;
    }

    private static async Task<int> RunAsync(BackendOptions options)
    {
        options.Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");
        await using var server = await BackendServer.StartAsync(options);

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.TrySetResult(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
        Console.WriteLine("press Ctrl+C to stop");
        await stop.Task;
        Console.WriteLine("stopping");
        return 0;
    }
}
