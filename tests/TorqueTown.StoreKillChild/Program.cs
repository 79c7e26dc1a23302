using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

// A stand-in for the game process in the preferences store tests.
//   write <path> <seed>   plays frames until it is killed; prints "open <generation>" once the store is open,
//                         then "committed <generation>" for every generation it knows is on the disk.
//   backup <path> <seed>  the same on a larger store that writes a backup at every flush (every few frames),
//                         so that kills land inside the backup step; also prints "backups <count>".
//   session <path>        one short session on a file it may not be allowed to write; prints what it saw.
//   probe                 prints "ok" (can this process run at all?).
return args.Length > 0 ? args[0] switch
{
    "write" when args.Length == 3 => Write(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), backupEveryFlush: false),
    "backup" when args.Length == 3 => Write(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), backupEveryFlush: true),
    "session" when args.Length == 2 => Session(args[1]),
    "probe" => Probe(),
    _ => Usage(),
} : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: write <path> <seed> | backup <path> <seed> | session <path> | probe");
    return 64;
}

static int Probe()
{
    Console.WriteLine("ok");
    return 0;
}

static int Write(string path, int seed, bool backupEveryFlush)
{
    var log = new Log(Console.Error) { ConsoleLevel = LogLevel.Warning };
    var store = backupEveryFlush
        ? PreferencesStore.Open(path, log, 2, new StoreWriter.Options(TimeSpan.Zero, TimeSpan.Zero))
        : PreferencesStore.Open(path, log);
    if (!store.IsPersistent)
    {
        Console.Error.WriteLine("the store did not open a file");
        return 2;
    }
    string[] cars = ["hatchback", "pickup", "roadster", "van", "coupe"];
    var random = new Random(seed);
    var generation = store.GetInt("generation");
    Console.WriteLine("open " + generation.ToString(CultureInfo.InvariantCulture));
    var unconfirmed = new Queue<(long Batch, int Generation)>();
    var flushEvery = backupEveryFlush ? 8 : 64;
    var backups = 0L;
    for (var frame = 1L; ; frame++)
    {
        generation++;
        store.SetInt("generation", generation);
        store.SetInt("odometer", store.GetInt("odometer") + random.Next(1, 40));
        store.SetInt("fuel", random.Next(0, 101));
        store.SetString("car", cars[generation % cars.Length]);
        if (generation % 3 == 0)
        {
            // A purchase: both keys change in the same frame.
            store.SetInt("money", store.GetInt("money") - 10);
            store.SetInt("purchases", store.GetInt("purchases") + 1);
        }
        if (generation % 97 == 0)
        {
            store.SetString("route", new string((char)('a' + random.Next(26)), random.Next(100, 3000)));
        }
        store.EndFrame();
        unconfirmed.Enqueue((store.SubmittedBatches, generation));
        if (frame % flushEvery == 0)
        {
            store.Flush();
        }
        if (store.BackupsWritten != backups)
        {
            backups = store.BackupsWritten;
            Console.WriteLine("backups " + backups.ToString(CultureInfo.InvariantCulture));
        }
        var committed = store.CommittedBatches;
        var confirmed = -1;
        while (unconfirmed.Count > 0 && unconfirmed.Peek().Batch <= committed)
        {
            confirmed = unconfirmed.Dequeue().Generation;
        }
        if (confirmed >= 0)
        {
            Console.WriteLine("committed " + confirmed.ToString(CultureInfo.InvariantCulture));
        }
        if (random.Next(4) == 0)
        {
            Thread.Sleep(1);
        }
    }
}

static int Session(string path)
{
    var log = new Log();
    var store = PreferencesStore.Open(path, log);
    Console.WriteLine("persistent " + store.IsPersistent);
    Console.WriteLine("before " + store.GetInt("coins").ToString(CultureInfo.InvariantCulture));
    store.SetInt("coins", 42);
    store.EndFrame();
    store.Flush();
    Console.WriteLine("after " + store.GetInt("coins").ToString(CultureInfo.InvariantCulture));
    store.Dispose();
    foreach (var entry in log.Entries)
    {
        Console.WriteLine(entry.Level + " " + entry.Message);
    }
    return 0;
}
