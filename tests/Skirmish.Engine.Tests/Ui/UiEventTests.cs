/*
 * Checks that UiEvent, with and without an argument, calls the listeners it had when Invoke began,
 * even if one of them adds or removes listeners or invokes the event again. Each test logs the
 * calls in a list, so their order is checked too.
 */
using Skirmish.Engine.Ui;

namespace Skirmish.Engine.Tests.Ui;

public class UiEventTests
{
    [Fact]
    public void A_call_reaches_the_listeners_present_when_it_started_even_when_they_change_or_call_again_meanwhile()
    {
        var e = new UiEvent<int>();
        var heard = new List<string>();
        void Late(int v) => heard.Add($"late {v}");
        void Once(int v)
        {
            heard.Add($"once {v}");
            e.RemoveListener(Once);
            e.AddListener(Late);
            // A nested call has its own list of listeners.
            if (v == 1) e.Invoke(2);
        }
        e.AddListener(Once);
        e.AddListener(v => heard.Add($"always {v}"));

        // Once swaps itself for Late and invokes 2, which reaches always and late; the outer call
        // then goes on to always 1 without late.
        e.Invoke(1);
        e.Invoke(3);

        Assert.Equal(["once 1", "always 2", "late 2", "always 1", "always 3", "late 3"], heard);
    }

    [Fact]
    public void An_event_without_arguments_keeps_its_listeners_for_the_whole_call_too()
    {
        var e = new UiEvent();
        var heard = new List<string>();
        void Second() => heard.Add("second");
        e.AddListener(() =>
        {
            heard.Add("first");
            e.RemoveListener(Second);
        });
        e.AddListener(Second);

        e.Invoke();
        e.Invoke();

        Assert.Equal(["first", "second", "first"], heard);
    }
}
