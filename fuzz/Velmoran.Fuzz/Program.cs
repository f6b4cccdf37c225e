using SharpFuzz;
using Velmoran.Fuzz;

// velmoran-fuzz TARGET: run under afl-fuzz, one input a loop round, in one process (AFL's persistent mode).
// velmoran-fuzz TARGET FILE...: feed the files once each, outside AFL (to replay a crash by hand).
if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"usage: velmoran-fuzz TARGET [FILE...]; targets: {string.Join(", ", FuzzTargets.All.Keys)}");
    return 2;
}
if (args.Length > 1)
{
    foreach (string file in args.Skip(1))
    {
        target(File.ReadAllBytes(file));
        Console.WriteLine($"{file}: handled");
    }
    return 0;
}
Fuzzer.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    target(copy.ToArray());
});
return 0;
