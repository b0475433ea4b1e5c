using VoxelEngine;

// Usage: SaveLoop DATA_DIR | SaveLoop --bests DATA_DIR
// Goes on from the counter the store holds and saves counter + 1, + 2, ... for ever, each with a record text
// that repeats the counter. After each save that reached the disk it prints "ack N"; a failed save prints
// "failed N" (the store has logged why). The test that starts it kills it at a random moment.
// With --bests it books attempts at one level into the bests file instead, each one a little better than the last
// (the way run is N / 1,000,000), and acknowledges the tries count after each booking that was stored.
if (args is ["--bests", var bestsDir])
{
    Log.ToConsole = true;
    var bests = new VoxelRunner.BestsStore(new FolderDataFiles(bestsDir));
    var key = VoxelRunner.BestsStore.LevelKey(1);
    int tries = bests.Get(key).Tries;
    Console.WriteLine($"start {tries}");
    while (true)
    {
        tries++;
        var attempt = new VoxelRunner.Attempt(tries % 5 == 0, Math.Min(1f, tries / 1_000_000f), null, tries % 5 == 0 ? 100f - tries % 89 : null, 1);
        Console.WriteLine(bests.Record(key, attempt) ? $"ack {tries}" : $"failed {tries}");
    }
}
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: SaveLoop DATA_DIR");
    return 2;
}
Log.ToConsole = true;
var store = new FilePreferenceStore(args[0]);
int n = store.GetInt("n");
Console.WriteLine($"start {n}");
while (true)
{
    n++;
    store.SetInt("n", n);
    // a record of realistic size, so the write is not over before a kill can land
    store.SetString("saveKey", $"{{\"level\":{n},\"Money\":{n * 7},\"pad\":\"{new string('x', 512 + n % 97)}\"}}");
    store.Save();
    Console.WriteLine(store.HasUnsavedChanges ? $"failed {n}" : $"ack {n}");
}
