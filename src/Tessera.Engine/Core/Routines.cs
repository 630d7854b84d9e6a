using System.Collections;

namespace Tessera.Engine;

/// <summary>Yield this to resume after the given seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this to resume after the given seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Yield this to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>Yield this to resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>A running routine. Yield a routine (or an enumerator) from another to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum Wait { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Child }

    internal readonly Behaviour owner;
    internal readonly IEnumerator body;
    internal Wait wait;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Routine? child;
    internal int lastStepFrame = -1;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }
}

/// <summary>
/// Resumes routines at the right moments of the frame: after the updates (next frame, game time, real time,
/// conditions, finished children) and after drawing (end of frame).
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> endOfFrame = new();
    private Routine[] buffer = new Routine[32];

    public int Count => running.Count + endOfFrame.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogWarning("StartRoutine: " + owner + " is inactive; the routine does not run");
            r.IsRunning = false;
            return r;
        }
        owner.routineCount++;
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r);
        running.Remove(r);
        endOfFrame.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) { Finish(running[i]); running.RemoveAt(i); }
        for (int i = endOfFrame.Count - 1; i >= 0; i--)
            if (endOfFrame[i].owner == owner) { Finish(endOfFrame[i]); endOfFrame.RemoveAt(i); }
    }

    private static void Finish(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.owner.routineCount--;
    }

    /// <summary>Runs the routine to its next yield and files it under what it waits for.</summary>
    private void Step(Routine r)
    {
        r.lastStepFrame = Time.frameCount;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogError("Routine of " + r.owner + " failed: " + e);
            Finish(r);
            World.ReportRoutineFailure(r.owner, e);
            return;
        }
        if (!r.IsRunning) return; // stopped from inside its own body
        if (!more)
        {
            Finish(r);
            return;
        }
        object? y = r.body.Current;
        switch (y)
        {
            case null:
                r.wait = Routine.Wait.NextFrame;
                break;
            case WaitForSeconds w:
                r.wait = Routine.Wait.GameTime;
                r.resumeAt = Time.time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.wait = Routine.Wait.RealTime;
                r.resumeAt = Time.realtimeSinceStartupAsDouble + w.seconds;
                break;
            case WaitForEndOfFrame:
                r.wait = Routine.Wait.EndOfFrame;
                endOfFrame.Add(r);
                return;
            case WaitUntil u:
                r.wait = Routine.Wait.Until;
                r.condition = u.condition;
                break;
            case WaitWhile w:
                r.wait = Routine.Wait.While;
                r.condition = w.condition;
                break;
            case Routine child:
                r.wait = Routine.Wait.Child;
                r.child = child;
                break;
            case IEnumerator nested:
                r.wait = Routine.Wait.Child;
                r.child = Start(r.owner, nested);
                break;
            default:
                r.wait = Routine.Wait.NextFrame;
                break;
        }
        running.Add(r);
    }

    private bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case Routine.Wait.NextFrame: return r.lastStepFrame < Time.frameCount;
            case Routine.Wait.GameTime: return Time.time >= r.resumeAt;
            case Routine.Wait.RealTime: return Time.realtimeSinceStartupAsDouble >= r.resumeAt;
            case Routine.Wait.Until: return r.condition!();
            case Routine.Wait.While: return !r.condition!();
            case Routine.Wait.Child: return !r.child!.IsRunning;
            default: return false;
        }
    }

    /// <summary>Resumes every routine whose wait is over (those started in this pass wait for the next frame).</summary>
    public void ResumeAfterUpdate()
    {
        int n = running.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Routine[Math.Max(n, buffer.Length * 2)];
        running.CopyTo(buffer);
        // Compact the list in place: routines that are not ready stay in order, ready ones step and re-file.
        running.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            buffer[i] = null!;
            if (!r.IsRunning) continue;
            bool ready;
            try { ready = Ready(r); }
            catch (Exception e)
            {
                Debug.LogError("Routine condition of " + r.owner + " failed: " + e);
                Finish(r);
                World.ReportRoutineFailure(r.owner, e);
                continue;
            }
            if (ready) Step(r);
            else running.Add(r);
        }
    }

    public void ResumeAtEndOfFrame()
    {
        int n = endOfFrame.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Routine[Math.Max(n, buffer.Length * 2)];
        endOfFrame.CopyTo(buffer);
        endOfFrame.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            buffer[i] = null!;
            if (r.IsRunning) Step(r);
        }
    }
}
