using System.Collections;

namespace Stardrift.Engine.Core;

/// <summary>Wait the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WakeAt;

    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs timed routines on the frame loop after the frame's updates. A routine yields null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, or another IEnumerator (run to its end first).
/// </summary>
public sealed class CoroutineScheduler(GameTime time)
{
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> added = [];

    public int Count => running.Count + added.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        // The first part runs at once, as callers expect ("first tick at once").
        Advance(co);
        if (co.IsRunning) added.Add(co);
        return co;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in running) if (c.Owner == owner) c.IsRunning = false;
        foreach (var c in added) if (c.Owner == owner) c.IsRunning = false;
    }

    public void StopAllIn(Scene scene)
    {
        foreach (var c in running) if (c.Owner.GameObject.Scene == scene) c.IsRunning = false;
        foreach (var c in added) if (c.Owner.GameObject.Scene == scene) c.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started this frame wait for the next.</summary>
    internal void Tick()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsRunning || co.Owner.IsDestroyed) { co.IsRunning = false; continue; }
            if (!Ready(co)) continue;
            Advance(co);
        }
        running.RemoveAll(static c => !c.IsRunning);
        // A plain loop: a query here would allocate every frame.
        foreach (var c in added)
        {
            if (c.IsRunning) running.Add(c);
        }
        added.Clear();
    }

    private bool Ready(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitForSeconds => time.NowPrecise >= co.WakeAt - 1e-6,
        WaitUntil w => w.Condition(),
        _ => true,
    };

    private void Advance(Coroutine co)
    {
        while (co.IsRunning && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                co.IsRunning = false;
                throw;
            }
            if (!co.IsRunning) return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    co.WakeAt = time.NowPrecise + w.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    co.Waiting = u;
                    return;
                default:
                    co.Waiting = null;
                    return;
            }
        }
        co.IsRunning = false;
    }
}
