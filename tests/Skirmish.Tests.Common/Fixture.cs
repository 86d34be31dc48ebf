using Skirmish.Engine;
using Skirmish.Engine.Hosting;

namespace Skirmish.Tests.Common;

/// <summary>A world with a headless host for one test; it is current on the test's thread until disposed.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly World.CurrentScope m_Scope;

    public TestWorld(WorldOptions? options = null, float frameTime = 1f / 60f)
    {
        World = new World((options ?? new WorldOptions()) with { RethrowComponentExceptions = true, Seed = options?.Seed ?? 1234 });
        Host = new HeadlessHost(World, frameTime);
        m_Scope = World.MakeCurrent();
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        m_Scope.Dispose();
        World.Dispose();
    }
}

/// <summary>A folder under the system temp folder, removed with the fixture.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skirmish-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
