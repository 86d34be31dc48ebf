/*
 * Picks a benchmark by the first argument and hands it the rest, so each Run sees its own options
 * from index 0. The mode's return value becomes the exit code of the process.
 */
using Skirmish.Bench.Combat;
using Skirmish.Bench.Engine;
using Skirmish.Bench.Match;
using Skirmish.Bench.Physics;
using Skirmish.Bench.Presentation;
using Skirmish.Bench.Server;
using Skirmish.Bench.Ui;

// Each mode prints its figures; none of them fails a build.
return args.FirstOrDefault() switch
{
    "engine" => EngineBench.Run(args[1..]),
    "physics" => PhysicsBench.Run(args[1..]),
    "ui" => UiBench.Run(args[1..]),
    "server" => ServerBench.Run(args[1..]),
    "fleet" => FleetBench.Run(args[1..]),
    "presentation" => PresentationBench.Run(args[1..]),
    "match" => MatchBench.Run(args[1..]),
    "motion" => RemoteMotionBench.Run(args[1..]),
    "pools" => PoolsBench.Run(args[1..]),
    "combat" => CombatBench.Run(args[1..]),
    _ => Usage(),
};

// Reached when the first argument matches no mode and also when there are no arguments, since
// FirstOrDefault then gives null. The list is written by hand, so a mode added to the switch needs
// a line here as well.
static int Usage()
{
    Console.WriteLine("usage: Skirmish.Bench <mode>");
    Console.WriteLine("  engine   frame cost and allocation with 1,000 updating components and 200 pending timers");
    // These two go by position: a map can be named only after a step count, as in "physics 5000
    // Maps/Foundry.tmj".
    Console.WriteLine("  physics  [steps] [map]  physics step with 12 characters and 50 grenades on a map, and query costs");
    Console.WriteLine("  ui       [frames]  frame cost and allocation of the widget gallery against an empty frame, and of the match HUD");
    Console.WriteLine("  server   [--rooms N] [--fps F] [--threads N] [--room-threads N] [--side-by-side]  rooms of 6 simulated players streaming at 24 Hz through a room server on loopback");
    Console.WriteLine("  server --lobby [--rooms N] [--members N] [--changes N]  lobby bytes out per member against room changes in");
    Console.WriteLine("  fleet    [--rooms N] [--seconds S] [--nodes N] [--expiry S] [--room-list-ms MS] [--fps F] [--room-threads N] [--alone]  a redis-server and 3 room-server processes sharing it, 6-player rooms joined at random through every node: relay delay, room-list freshness across nodes, random-join time, Redis commands/s, a killed node's rooms leaving the lists");
    Console.WriteLine("  presentation   cost and allocation of collecting a frame's sprites, particles and sounds");
    Console.WriteLine("  match    [seconds] [map] [--types]  the simulator's headless match of 6 fighting bots: speed against real time, bytes per frame (--types: what allocates)");
    // Also by position: to set the seconds, the rate and the loss have to come first, as in
    // "motion 60 5 3".
    Console.WriteLine("  motion   [fps] [loss%] [seconds]  online match over sockets in real time: how evenly a remote character moves");
    Console.WriteLine("  pools    [frames]  a busy fight's projectiles and effects from the pools against making and removing them");
    Console.WriteLine("  combat   [seconds] [map] [--types]  six characters firing every weapon kind and throwing grenades, against the idle match (--types: what allocates)");
    // Differs from the 0 and 1 that benches return, so a script can tell a wrong command line from
    // a run.
    return 2;
}
