using Tugwater.Engine;

// Saves an ever larger number under "n" in the store of the folder given, as fast as it can, and prints each
// number once its save has returned. The kill test stops it with SIGKILL at random moments and checks
// that the store then holds the last number printed or the one being written after it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tugwater.StoreWriter DATA_DIR");
    return 2;
}

var store = KeyValueStore.Open(args[0]);
int n = store.GetInt("n", 0);
Console.WriteLine($"start {n}");
while (true)
{
    n++;
    store.SetInt("n", n);
    // A second key that changes with the first: a file mixing two saves would show.
    store.SetInt("check", -n);
    if (!store.Save()) return 1;
    Console.WriteLine(n);
}
