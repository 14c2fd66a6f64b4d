using System.Reflection;

namespace RingClash.Engine;

/// <summary>The running routines and the delayed calls; the frame loop resumes and calls them.</summary>
internal static class Scheduler
{
    static readonly List<Routine> Routines = [];
    static readonly List<DelayedCall> DelayedCalls = [];

    /// <summary>Timed routines started so far.</summary>
    public static long RoutinesStarted { get; private set; }

    /// <summary>Routines that have not finished.</summary>
    public static int RoutineCount
    {
        get
        {
            var n = 0;
            foreach (var r in Routines) if (!r.IsFinished) n++;
            return n;
        }
    }

    public static void Add(Routine r)
    {
        Routines.Add(r);
        RoutinesStarted++;
    }

    public static void StopRoutines(Behaviour owner)
    {
        foreach (var r in Routines)
        {
            if (r.Owner == owner) r.Finish();
        }
    }

    /// <summary>The frame's resumptions: one-frame waits, then due second-waits, then true until-waits.</summary>
    public static void ResumeRoutines()
    {
        ResumeRoutines(RoutineWait.Frame);
        ResumeRoutines(RoutineWait.Seconds);
        ResumeRoutines(RoutineWait.Until);
        Routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Resumes the routines waiting in this way whose wait is over; a wait never ends in the frame that began it.</summary>
    public static void ResumeRoutines(RoutineWait kind)
    {
        using var routines = new ListCopy<Routine>(Routines);
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.Waiting != kind) continue;
            var due = kind switch
            {
                RoutineWait.PhysicsStep => r.WaitedAtStep < Clock.PhysicsStepCount,
                RoutineWait.Frame => r.WaitedAtFrame < Clock.Frame,
                RoutineWait.Seconds => r.WaitedAtFrame < Clock.Frame && Clock.TimeExact >= r.ResumeAt - 1e-9,
                RoutineWait.Until => r.WaitedAtFrame < Clock.Frame && r.ConditionHolds(),
                _ => false,
            };
            if (due) r.Advance();
        }
    }

    public static void AddDelayedCall(Behaviour owner, MethodInfo method, double due) =>
        DelayedCalls.Add(new DelayedCall(owner, method, due, Clock.Frame));

    public static bool HasDelayedCall(Behaviour owner, string method)
    {
        foreach (var d in DelayedCalls)
        {
            if (d.Owner == owner && d.Method.Name == method) return true;
        }
        return false;
    }

    /// <summary>Calls the delayed calls that are due (never in the frame that scheduled them); those of gone owners are dropped.</summary>
    public static void RunDelayedCalls()
    {
        if (DelayedCalls.Count == 0) return;
        using var calls = new ListCopy<DelayedCall>(DelayedCalls);
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (!call.Owner.IsLive())
            {
                DelayedCalls.Remove(call);
                continue;
            }
            if (call.ScheduledAtFrame >= Clock.Frame || Clock.TimeExact < call.Due - 1e-9) continue;
            DelayedCalls.Remove(call);
            try { call.Method.Invoke(call.Owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, World.Describe(call.Owner, call.Method.Name)); }
            catch (Exception e) { Log.Exception(e, World.Describe(call.Owner, call.Method.Name)); }
        }
    }

    /// <summary>After components were destroyed: their calls and the finished routines leave the lists.</summary>
    public static void Compact()
    {
        DelayedCalls.RemoveAll(static d => d.Owner.IsDestroyedComponent);
        Routines.RemoveAll(static r => r.IsFinished);
    }

    public static void Reset()
    {
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
        DelayedCalls.Clear();
        RoutinesStarted = 0;
    }

    sealed record DelayedCall(Behaviour Owner, MethodInfo Method, double Due, long ScheduledAtFrame);
}
