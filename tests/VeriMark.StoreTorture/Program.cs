using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using VeriMark.Platform.Desktop;

// Writes increasing values into the store in the folder given, flushing each one and then
// printing it, until it is killed: every printed value was on disk before it was printed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: VeriMark.StoreTorture DATA-FOLDER");
    return 2;
}
var store = new JsonPreferenceStore(args[0], NullLogger.Instance);
int start = store.GetInt("counter");
var stdout = Console.Out;
for (int i = start + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", "value " + i.ToString(CultureInfo.InvariantCulture));
    store.FlushIfChanged();
    stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
