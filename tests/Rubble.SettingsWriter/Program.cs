using Rubble.Platform.Services;
using Rubble.Platform.Storage;

// Usage: Rubble.SettingsWriter <configDir>
// Writes "n" = 1, 2, 3, ... (with a float and a string that follow it) and prints each n once it is
// stored, until the test kills the process. Whatever it printed must survive the kill.
var store = new FileSettingsStore(args[0], new MemoryLog());
for (var n = store.GetInt("n") + 1; ; n++)
{
    store.SetInt("n", n);
    store.SetFloat("f", n / 3f);
    store.SetString("s", "value " + n);
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
