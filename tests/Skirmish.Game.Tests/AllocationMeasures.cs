namespace Skirmish.Game.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run alone: with other tests running beside them in the
/// same process, a measured frame was seen to allocate now and then, and alone it never did.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasures
{
    public const string Name = "allocation measures";
}
