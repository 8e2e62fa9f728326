namespace ZeroRidge.App;

public static class AppMain
{
    public static void Main(string[] args) => Console.WriteLine("Zero Ridge");
}
