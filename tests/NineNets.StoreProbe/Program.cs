using NineNets.Engine;

namespace NineNets.StoreProbe;

/// <summary>
/// Commands, one per run, each printing one line per step so that the test knows how far it got:
/// <list type="bullet">
/// <item>set DIR KEY VALUE: stores the text and exits.</item>
/// <item>set-then-wait DIR KEY VALUE: stores the text, prints "set" and waits to be killed.</item>
/// <item>churn DIR: saves <see cref="Payload"/> n under "gameData" and n under "lastTime" together, for
/// n = 1, 2, ... (continuing after the n already stored), printing n after each save returns, until killed.</item>
/// <item>hold-lock DIR: takes the data-folder lock, prints "locked" (or "refused") and waits to be killed.</item>
/// <item>try-lock DIR: prints "acquired", "refused" or "unheld" and exits.</item>
/// <item>read-write DIR KEY: opens the store, prints "mode=...", "value=..." and whether a write of KEY went through.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dir = args[1];
        switch (args[0])
        {
            case "set":
                using (var store = SqliteKeyValueStore.Open(dir, out _))
                    store.SetString(args[2], args[3]);
                Console.WriteLine("done");
                return 0;

            case "set-then-wait":
            {
                var store = SqliteKeyValueStore.Open(dir, out _);
                store.SetString(args[2], args[3]);
                Console.WriteLine("set");
                return WaitToBeKilled();
            }

            case "churn":
            {
                var store = SqliteKeyValueStore.Open(dir, out _);
                var first = long.TryParse(store.GetString("lastTime"), out var last) ? last + 1 : 1;
                for (var n = first; ; n++)
                {
                    store.SetStrings([new("gameData", Payload.For(n)), new("lastTime", n.ToString())]);
                    Console.WriteLine(n);
                }
            }

            case "hold-lock":
                if (!DataFolderLock.TryAcquire(dir, out var held))
                {
                    Console.WriteLine("refused");
                    return 1;
                }
                Console.WriteLine(held!.IsHeld ? "locked" : "unheld");
                return WaitToBeKilled();

            case "try-lock":
                if (!DataFolderLock.TryAcquire(dir, out var lck))
                {
                    Console.WriteLine("refused");
                    return 1;
                }
                Console.WriteLine(lck!.IsHeld ? "acquired" : "unheld");
                lck.Dispose();
                return 0;

            case "read-write":
                using (var store = SqliteKeyValueStore.Open(dir, out var report))
                {
                    Console.WriteLine($"mode={report.Mode}");
                    Console.WriteLine($"value={store.GetString(args[2]) ?? "(none)"}");
                    try
                    {
                        store.SetString(args[2], "changed");
                        Console.WriteLine("write=ok");
                    }
                    catch (StoreWriteException)
                    {
                        Console.WriteLine("write=refused");
                    }
                }
                return 0;

            default:
                Console.Error.WriteLine($"unknown command {args[0]}");
                return 2;
        }
    }

    private static int WaitToBeKilled()
    {
        // Standard input stays open until the test kills the process.
        Console.In.ReadLine();
        return 0;
    }
}

/// <summary>A save text of about 3 KB whose every byte depends on n, so a torn or mixed value is caught.</summary>
public static class Payload
{
    public static string For(long n)
    {
        var body = new System.Text.StringBuilder(3200);
        body.Append("{\n  \"n\": ").Append(n).Append(",\n  \"pad\": \"");
        for (var i = 0; i < 3000; i++) body.Append((char)('a' + (n * 31 + i * 7) % 26));
        body.Append("\"\n}");
        return body.ToString();
    }
}
