/*
 * Builds a web application from the command-line arguments and runs it until shutdown.
 */
namespace ZeroRidge.Backend;

public static class BackendMain
{
    public static void Main(string[] args)
    {
        var app = WebApplication.CreateBuilder(args).Build();
        app.Run();
    }
}
