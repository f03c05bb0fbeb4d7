using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.StoreChild;

/// <summary>
/// Saves versions of one settings entry in a loop until it is killed: <c>DIR WRITER SEED</c>. Each
/// version is checkable on its own (see <see cref="Payload"/>), so a reader can tell a complete one.
/// Prints "ready" once its first version is on disk. <c>DIR hold</c> only opens the folder and keeps it
/// until its input is closed.
/// </summary>
public static class Program
{
    public const string Key = "payload";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[1] == "hold") return Hold(args[0]);
        if (args.Length != 3) return 2;
        string dir = args[0];
        int writer = int.Parse(args[1], CultureInfo.InvariantCulture);
        var random = new Random(int.Parse(args[2], CultureInfo.InvariantCulture));
        bool told = false;
        for (long version = 1; ; )
        {
            using var store = SettingsStore.Open(dir);
            if (!store.CanSave)
            {
                Thread.Sleep(1 + random.Next(4)); // another writer holds the folder: try again shortly
                continue;
            }
            for (int i = 1 + random.Next(12); i > 0; i--, version++)
            {
                store.SetString(Key, Payload.Make(writer, version, random.Next(50, 8000)));
                store.SetInt("writer", writer);
                if (!told)
                {
                    Console.WriteLine("ready");
                    Console.Out.Flush();
                    told = true;
                }
            }
        }
    }

    private static int Hold(string dir)
    {
        using var store = SettingsStore.Open(dir);
        Console.WriteLine(store.CanSave ? "ready" : "second");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }
}
