/*
 * Runs the backend as a console program. Main parses the arguments and then blocks on RunAsync,
 * which starts the server, does the one-off jobs in the order import, export, password, and waits
 * for a stop signal. The exit code is 0 after a normal stop, an export or a call for help, 2 for a
 * wrong command line or a password that was not accepted, and 1 when the database or the server
 * cannot be opened. Parsing starts nothing, so a mistake in the arguments is reported before the
 * server exists.
 */
using System.Runtime.InteropServices;

namespace ZeroRidge.Backend;

/// <summary>
/// Command line: <c>ZeroRidge.Backend [--urls http://127.0.0.1:5080] [--data DIR] [--quiet] [--postgres]
/// [--import] [--export DIR] [--set-password NAME]</c>. Without <c>--data</c> it serves the shipped sample catalogue
/// from memory.
/// </summary>
public static class BackendMain
{
    /// <summary>
    /// A loopback address, reachable from this machine only; it applies when the command line names
    /// no address.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The environment variable <c>--postgres</c> reads its connection string from, so no password sits on a command line.</summary>
    public const string PostgresVariable = "ZR_BACKEND_POSTGRES";

    private const string Usage = "usage: ZeroRidge.Backend [--urls http://127.0.0.1:PORT[;...]] [--data DIR] [--quiet] [--postgres] [--import] [--export DIR] [--set-password NAME]";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var tasks, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            // No message means help was asked for, which is not a failure.
            return error is null ? 0 : 2;
        }
        try
        {
            // GetResult rethrows the original exception, where Wait or Result would wrap it in an
            // AggregateException that the typed handlers below would not match.
            return RunAsync(options, tasks).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            // The message names the server and the fault, never the connection string's password.
            Console.Error.WriteLine($"cannot open the database: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // Most often the port is taken, or the address is not one this machine has.
            Console.Error.WriteLine($"cannot start the backend: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads the command line; false with a message on a mistake, false without one for --help.</summary>
    internal static bool TryParse(string[] args, out BackendOptions options, out string? error) => TryParse(args, out options, out _, out error);

    /// <summary>
    /// The out values are assigned in any case, but after false they may be half filled and should
    /// not be used.
    /// </summary>
    internal static bool TryParse(string[] args, out BackendOptions options, out Tasks tasks, out string? error)
    {
        options = new BackendOptions { LogRequests = true };
        tasks = new Tasks();
        error = null;
        var urls = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                // Must stay the first case: it guarantees that a value follows, so the cases below
                // can take the next argument without a bounds check. In "--data --quiet" it
                // reports the missing value instead of taking "--quiet" as a folder. A new option
                // that takes a value has to be listed here too.
                case "--urls" or "--data" or "--export" or "--set-password" when i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    error = $"{arg} needs a value";
                    return false;
                case "--urls":
                    // Addresses add up, both within one value, separated by semicolons, and over
                    // several uses of the option.
                    urls.AddRange(args[++i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--data":
                    // Made absolute at once, relative to the folder the program was started in.
                    options.DataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--quiet":
                    options.LogRequests = false;
                    break;
                case "--postgres":
                    options.PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable);
                    // A variable that is set but blank counts as not set.
                    if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
                    {
                        error = $"--postgres reads its connection string from {PostgresVariable}, which is not set";
                        return false;
                    }
                    break;
                case "--import":
                    tasks.Import = true;
                    break;
                case "--export":
                    tasks.ExportDir = Path.GetFullPath(args[++i]);
                    break;
                case "--set-password":
                    tasks.SetPasswordFor = args[++i];
                    break;
                case "--help" or "-h":
                    // Ends the parsing, so arguments after it are not checked, while a mistake
                    // before it is still reported.
                    return false;
                default:
                    error = $"unknown argument {arg}";
                    return false;
            }
        }
        // A value of only semicolons leaves the list empty and so gives the default address as
        // well.
        options.Urls = urls.Count > 0 ? urls : [DefaultUrl];
        return true;
    }

    /// <summary>One-off jobs the command line asks for before serving.</summary>
    internal sealed class Tasks
    {
        /// <summary>Replace the database's catalogue with the data folder's files.</summary>
        public bool Import { get; set; }

        /// <summary>Write the database's catalogue as files into this folder and stop.</summary>
        public string? ExportDir { get; set; }

        /// <summary>Ask for a console password for this account on the terminal, store its hash and go on.</summary>
        public string? SetPasswordFor { get; set; }
    }

    private static async Task<int> RunAsync(BackendOptions options, Tasks tasks)
    {
        // Has to be set before the server starts, since StartAsync receives these options.
        options.Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");
        // The jobs below work through the running server, and each return from here on disposes
        // it.
        await using var server = await BackendServer.StartAsync(options);
        if (tasks.Import)
        {
            server.ReloadData();
            Console.WriteLine($"imported the catalogue files of {server.DataDir}");
        }
        // Comes after the import, so both options together export what was just imported. It
        // returns before the password step, which is not reached in that case.
        if (tasks.ExportDir is { } exportDir)
        {
            CatalogueLoader.WriteFolder(server.Store.Export(), exportDir);
            Console.WriteLine($"exported the catalogue to {exportDir}");
            return 0;
        }
        if (tasks.SetPasswordFor is { } account && !SetPasswordFromTerminal(server, account)) return 2;

        // With this option the code after the await does not run inside the signal handler that
        // sets the result.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancelling the signal's default action keeps the process alive, so the server can be
        // disposed in order. TrySetResult accepts a second signal, where SetResult would throw.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.TrySetResult(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
        Console.WriteLine("press Ctrl+C to stop");
        await stop.Task;
        Console.WriteLine("stopping");
        return 0;
    }

    /// <summary>
    /// Returns true only when the password was stored; on false RunAsync ends with exit code 2 and
    /// does not go on to serve.
    /// </summary>
    private static bool SetPasswordFromTerminal(BackendServer server, string account)
    {
        Console.Write($"console password for {account}: ");
        var first = ReadHidden();
        Console.Write("again: ");
        var second = ReadHidden();
        if (first != second)
        {
            Console.Error.WriteLine("the two passwords differ; nothing was changed");
            return false;
        }
        // A null result means the password is acceptable; otherwise the text says what is wrong
        // with it.
        if (Admin.Accounts.PasswordProblem(first) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return false;
        }
        server.Accounts.SetPassword(account, first);
        Console.WriteLine($"the console password of {account} is set");
        return true;
    }

    private static string ReadHidden()
    {
        // ReadKey throws when the input is redirected, so whole lines are read instead. The caller
        // asks twice, so piped input needs the password on two lines; the end of the input counts
        // as an empty string.
        if (Console.IsInputRedirected) return Console.ReadLine() ?? "";
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            // Backspace removes the last character and does nothing on empty text. Other control
            // characters, such as those of the arrow keys, are dropped.
            if (key.Key == ConsoleKey.Backspace) { if (text.Length > 0) text.Length--; }
            else if (!char.IsControl(key.KeyChar)) text.Append(key.KeyChar);
        }
        // Enter was not echoed either, so the cursor is still on the prompt's line.
        Console.WriteLine();
        return text.ToString();
    }
}
