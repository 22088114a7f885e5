using System.Globalization;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tools;

/// <summary>
/// The child of the kill harness. Step n stores "n" = n, "f" = n / 3, "s" = "value n" and "k(n mod 64)" = n, so a
/// file on disk shows which steps it holds. It prints "ready N" once the store is open (N: the n it found; that step
/// is done again, as the last writer may have been killed inside it), then
/// "stored N" whenever every step up to N is known to be on disk: after each step when writing in the setter,
/// after a <see cref="FileSettingsStore.Flush"/> every few steps with the background writer. It runs until killed.
/// </summary>
public static class SettingsWriter
{
    public const int KeyCycle = 64;
    public const int StepsPerFlush = 8;

    public static int Run(string dir, string mode)
    {
        var behind = mode != "sync";
        var store = new FileSettingsStore(dir, new MemoryLog(), writeBehind: behind);
        var n = store.GetInt("n");
        Console.Out.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // The last writer may have been killed inside step n: do that step again, so that every step is whole.
        if (n > 0) n--;
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetFloat("f", n / 3f);
            store.SetString("s", "value " + n.ToString(CultureInfo.InvariantCulture));
            store.SetInt("k" + (n % KeyCycle).ToString(CultureInfo.InvariantCulture), n);
            if (behind && n % StepsPerFlush != 0) continue;
            if (behind) store.Flush();
            Console.Out.WriteLine("stored " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
