using System.Globalization;
using Engine;
using PrefsKillProbe;

// Saves the store given on the command line over and over, one save further each time, until it is killed.
// Prints "ready N" once loaded (N: the save it found) and "saved N" after each save returns.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsKillProbe STORE-FILE");
    return 2;
}
Debug.ConsoleEnabled = false;
var store = new PreferenceStore(args[0]);
var n = store.GetInt("counter");
Console.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
while (true)
{
    ProbeState.Apply(store, ++n);
    store.Save();
    Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
}
