namespace Pellwyn.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("[info] Pellwyn: the desktop host is being built.");
        return args.Length == 0 ? 0 : 0;
    }
}
