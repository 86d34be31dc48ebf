using Skirmish.Bench.Engine;

// Each mode prints its figures; none of them fails a build.
return args.FirstOrDefault() switch
{
    "engine" => EngineBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Skirmish.Bench <mode>");
    Console.WriteLine("  engine   frame cost and allocation with 1,000 updating components and 200 pending timers");
    return 2;
}
