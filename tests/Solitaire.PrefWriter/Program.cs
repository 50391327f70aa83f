using System.Globalization;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;

// Rewrites a preference file as fast as it can until it is killed; the crash-safety test kills it at
// random moments and checks that the file still holds the values of one whole write.
//
// Each round n sets, in order: "a" = n, "b" = "<n>|<padding>", "c" = n, then "k" = n, as an integer
// when n is even and as a text when it is odd. So any state the file can be left in has
// a >= b >= c >= k >= a - 1. A restart first repeats round "a", so that holds across runs too.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Solitaire.PrefWriter <preference file>");
    return 2;
}

var log = new ConsoleLog();
JsonPreferenceStore store = JsonPreferenceStore.Open(args[0], log);
string padding = new('x', 2000);
int round = store.GetInt("a", 0);
Console.Out.WriteLine("ready " + round.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    string n = round.ToString(CultureInfo.InvariantCulture);
    store.SetInt("a", round);
    store.SetString("b", n + "|" + padding);
    store.SetInt("c", round);
    if (round % 2 == 0) store.SetInt("k", round);
    else store.SetString("k", n);
    round++;
}
