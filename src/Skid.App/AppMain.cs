namespace Skid.App;

internal static class AppMain
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("Skid: the game host is being assembled; see README.");
        return 1;
    }
}
