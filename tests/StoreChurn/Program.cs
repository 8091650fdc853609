using Engine.Persistence;

// Saves into one settings file as fast as it can until it is killed: a count of its saves goes up by one
// each time, and every 25th save turns one more key to 1, as unlocking a truck does.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreChurn FILE");
    return 2;
}
var store = new FileSettingsStore(args[0], warning => Console.Error.WriteLine(warning));
var saves = store.GetInt("Saves");
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    saves++;
    store.SetInt("Saves", saves);
    if (saves % 25 == 0) store.SetInt($"Key{saves / 25}", 1);
}
