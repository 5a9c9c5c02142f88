namespace Pellwyn.Bench;

/// <summary>Usage: bare-window TEXTURE.png — a 540×960 window showing that picture.</summary>
internal static class Program
{
    private static int Main(string[] args) => args.Length == 1 ? BareWindow.Run(540, 960, args[0]) : 64;
}
