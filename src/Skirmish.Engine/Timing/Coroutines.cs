using System.Collections;

namespace Skirmish.Engine;

/// <summary>Anything a step sequence can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of game time (the time scale applies).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame, after every late update.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>A running step sequence; yield it from another to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Instruction, Other }

    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal IYieldInstruction? Instruction;
    internal Coroutine? Awaited;
    internal int StartedFrame;
    // Given out to nobody, so it goes back to the runner's spares once it has finished and left the list.
    internal bool Unheld;

    public bool IsFinished { get; internal set; }
}

/// <summary>Resumes the world's step sequences after the frame's updates, and at the end of the frame.</summary>
internal sealed class CoroutineRunner(World world)
{
    public enum Phase { Update, EndOfFrame }

    private readonly List<Coroutine> m_Running = [];
    private readonly Stack<Coroutine> m_Spare = new();
    private bool m_HasFinished;

    public int RunningCount => m_Running.Count;

    public Coroutine Start(Component owner, IEnumerator routine, bool held = true)
    {
        Coroutine co;
        if (!held && m_Spare.Count > 0)
        {
            co = m_Spare.Pop();
            co.IsFinished = false;
            co.Wait = Coroutine.WaitKind.NextFrame;
            co.WaitUntilTime = 0;
            co.Owner = owner;
            co.StartedFrame = world.Time.FrameCount;
        }
        else co = new Coroutine { Owner = owner, StartedFrame = world.Time.FrameCount };
        co.Unheld = !held;
        co.Stack.Push(routine);
        m_Running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsFinished) return;
        Finish(co);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < m_Running.Count; i++)
        {
            var co = m_Running[i];
            if (!co.IsFinished && co.Owner == owner) Finish(co);
        }
    }

    public void Resume(Phase phase)
    {
        int count = m_Running.Count; // sequences started in this pass wait for their next turn
        int frame = world.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = m_Running[i];
            if (co.IsFinished) continue;
            if (phase == Phase.EndOfFrame)
            {
                if (co.Wait == Coroutine.WaitKind.EndOfFrame) Advance(co);
                continue;
            }
            if (ReadyInUpdate(co, frame)) Advance(co);
        }
        if (phase == Phase.EndOfFrame && m_HasFinished)
        {
            int kept = 0;
            for (int i = 0; i < m_Running.Count; i++)
            {
                var co = m_Running[i];
                if (!co.IsFinished) m_Running[kept++] = co;
                else if (co.Unheld) { co.Owner = null!; m_Spare.Push(co); }
            }
            m_Running.RemoveRange(kept, m_Running.Count - kept);
            m_HasFinished = false;
        }
    }

    private bool ReadyInUpdate(Coroutine co, int frame) => co.Wait switch
    {
        // A sequence started this frame has already run to its first yield.
        Coroutine.WaitKind.NextFrame => co.StartedFrame != frame,
        Coroutine.WaitKind.GameTime => world.Time.Elapsed >= co.WaitUntilTime,
        Coroutine.WaitKind.RealTime => world.Time.UnscaledElapsed >= co.WaitUntilTime,
        Coroutine.WaitKind.Instruction => !co.Instruction!.KeepWaiting,
        Coroutine.WaitKind.Other => co.Awaited == null || co.Awaited.IsFinished,
        _ => false,
    };

    private void Advance(Coroutine co)
    {
        co.StartedFrame = -1;
        while (!co.IsFinished)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (e is not ComponentException)
            {
                Finish(co);
                world.ReportComponentError(e, co.Owner);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue; // the enclosing sequence goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    co.StartedFrame = world.Time.FrameCount;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.GameTime;
                    co.WaitUntilTime = world.Time.Elapsed + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealTime;
                    co.WaitUntilTime = world.Time.UnscaledElapsed + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case IYieldInstruction instruction:
                    if (!instruction.KeepWaiting) continue;
                    co.Wait = Coroutine.WaitKind.Instruction;
                    co.Instruction = instruction;
                    return;
                case Coroutine other:
                    if (other.IsFinished) continue;
                    co.Wait = Coroutine.WaitKind.Other;
                    co.Awaited = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield would.
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    co.StartedFrame = world.Time.FrameCount;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsFinished = true;
        co.Stack.Clear();
        co.Instruction = null;
        co.Awaited = null;
        m_HasFinished = true;
    }
}
