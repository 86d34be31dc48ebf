/*
 * Covers two parts of a world: the service registry, which holds one instance per type, and the
 * event hub, which delivers a published value to its listeners. The event tests use a recorder
 * that logs what it hears and can change the subscriptions in the middle of a delivery, and a
 * component that throws on every event.
 */
using Skirmish.Engine;

namespace Skirmish.Engine.Tests.Core;

public class ServicesAndEventsTests
{
    private sealed class Clock;

    private readonly record struct Hit(int Damage);

    private sealed class Recorder(List<string> log, string name) : IEventListener<Hit>
    {
        public Action? During;
        public void OnEvent(in Hit e)
        {
            log.Add($"{name}:{e.Damage}");
            // Runs after the entry is logged but still inside the delivery, so a test can
            // subscribe or unsubscribe at that moment.
            During?.Invoke();
        }
    }

    private sealed class Throws : Component, IEventListener<Hit>
    {
        public void OnEvent(in Hit e) => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void A_missing_service_is_a_clear_error_and_never_made_on_demand()
    {
        using var world = new World();
        var error = Assert.Throws<InvalidOperationException>(() => world.Services.Get<Clock>());
        Assert.Contains("No Clock is registered", error.Message, StringComparison.Ordinal);
        Assert.False(world.Services.Has<Clock>());

        var clock = world.Services.Register(new Clock());
        Assert.Same(clock, world.Services.Get<Clock>());
        // A second registration of the same type is refused; it does not replace the first.
        Assert.Throws<InvalidOperationException>(() => world.Services.Register(new Clock()));
    }

    [Fact]
    public void Every_listener_hears_an_event_also_when_one_leaves_or_joins_during_delivery()
    {
        using var world = new World();
        var log = new List<string>();
        var a = new Recorder(log, "a");
        var b = new Recorder(log, "b");
        var c = new Recorder(log, "c");
        world.Events.Listen(a);
        world.Events.Listen(b);
        world.Events.Listen(a); // listening twice still hears once
        a.During = () => { world.Events.Unlisten(a); world.Events.Listen(c); };

        world.Events.Publish(new Hit(5));
        world.Events.Publish(new Hit(7));

        // During the first event a leaves and c joins: b still hears 5, and c does not. The second
        // event then reaches b and c.
        Assert.Equal(["a:5", "b:5", "b:7", "c:7"], log);
        Assert.Equal(2, world.Events.ListenerCount<Hit>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_listener_follows_the_world_error_policy(bool rethrow)
    {
        using var world = new World(new WorldOptions { RethrowComponentExceptions = rethrow });
        // New objects go to the current world, so this must precede the GameObject below.
        using var scope = world.MakeCurrent();
        var log = new List<string>();
        // Subscribed before the recorder, so the recorder's entry proves that delivery went on
        // past the exception.
        world.Events.Listen(new GameObject("bad").AddComponent<Throws>());
        world.Events.Listen(new Recorder(log, "after"));

        if (rethrow)
        {
            var error = Assert.Throws<ComponentException>(() => world.Events.Publish(new Hit(1)));
            Assert.Equal("listener broke", error.InnerException!.Message);
        }
        else
        {
            world.Events.Publish(new Hit(1));
            Assert.Equal(["after:1"], log);
            Assert.Equal(1, world.ComponentErrorCount);
        }
    }
}
