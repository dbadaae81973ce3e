using System.Globalization;
using Pegs.Engine;
using Pegs.Services;

// Writes frame after frame into a settings store until it is killed, so a test can check that
// a kill never leaves a torn frame behind. Usage: Pegs.StoreChild DATA_DIR
// Frame k sets every key to k, then flushes, then prints k on its own line.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pegs.StoreChild DATA_DIR");
    return 2;
}

string[] keys = ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j"];
using SqliteSettingsStore store = SqliteSettingsStore.Open(args[0], new ConsoleErrorLog());
int frame = store.GetInt(keys[0], 0);
while (true)
{
    frame++;
    foreach (string key in keys)
    {
        store.SetInt(key, frame);
    }
    store.SetString("text", "frame " + frame.ToString(CultureInfo.InvariantCulture));
    store.Flush();
    Console.Out.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
