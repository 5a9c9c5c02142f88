using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.PrefsWriter;

/// <summary>
/// Usage: PrefsWriter FILE. Continues the counter stored in FILE, writing every key and flushing as fast as it
/// can (the store's writer saving the newest values behind it), and prints "ready N" once the first flush of
/// this run is on disk. It stops by itself after a minute, in case the test that started it is gone.
/// </summary>
internal static class Program
{
    private const int Keys = 40;

    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PrefsWriter FILE");
            return 2;
        }
        var log = new DesktopLog(null);
        var store = new JsonPreferencesStore(args[0], log);
        var counter = store.ReadInt("counter");
        var names = new string[Keys];
        for (var k = 0; k < Keys; k++)
            names[k] = "brojPobedaKey" + k;
        var deadline = Environment.TickCount64 + 60_000;
        var announced = false;
        while (Environment.TickCount64 < deadline)
        {
            counter++;
            // Values of varying width change the file's length from one write to the next.
            for (var k = 0; k < Keys; k++)
                store.WriteInt(names[k], (counter * (k + 1)) % 1_000_003);
            store.WriteInt("counter", counter);
            if (!announced)
            {
                // From here on the disk work runs behind the loop, as it does behind the game's frames.
                if (!store.FlushAndWait(TimeSpan.FromSeconds(20)) || store.InMemoryOnly)
                    return 1;
                Console.Out.WriteLine("ready " + counter);
                Console.Out.Flush();
                announced = true;
                continue;
            }
            store.Flush();
            if (store.InMemoryOnly)
                return 1;
        }
        return 0;
    }
}
