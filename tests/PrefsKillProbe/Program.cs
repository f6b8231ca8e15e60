using System.Globalization;
using Engine;
using PrefsKillProbe;

// Saves the store given on the command line over and over, one save further each time, until it is killed.
// Prints "ready N" once loaded (N: the save it found) and "saved N" after each save returns.
// With "rounds", records rounds as one of several copies of the game sharing the store (see ProbeRounds).
Debug.ConsoleEnabled = false;
if (args.Length == 6 && args[1] == "rounds")
{
    return ProbeRounds.Run(args[0], args[2], int.Parse(args[3], CultureInfo.InvariantCulture),
        int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture));
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsKillProbe STORE-FILE [rounds NAME ROUNDS FIRST-SCORE SCORE]");
    return 2;
}
var store = new PreferenceStore(args[0]);
var n = store.GetInt("counter");
Console.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
while (true)
{
    ProbeState.Apply(store, ++n);
    store.Save();
    Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
}
