using System.Collections;

namespace RingClash.Engine;

internal enum RoutineWait
{
    None,
    Frame,
    PhysicsStep,
    Seconds,
    Until,
}

/// <summary>
/// A running timed routine: a stack of iterators, so a yielded iterator runs nested for free.
/// Its owner's hiding or destruction ends it.
/// </summary>
public sealed class Routine
{
    readonly List<IEnumerator> _stack = new(2);

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; private set; }

    internal RoutineWait Waiting;
    internal long WaitedAtFrame;
    internal long WaitedAtStep;
    internal double ResumeAt;
    internal Func<bool>? Condition;

    internal void Finish()
    {
        IsFinished = true;
        _stack.Clear();
        Condition = null;
        Waiting = RoutineWait.None;
    }

    /// <summary>Runs the routine up to its next yield (or its end).</summary>
    internal void Advance()
    {
        while (!IsFinished)
        {
            var top = _stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner.GetType().Name} on '{Owner.Name}' failed");
                Finish();
                return;
            }
            // The step itself may have ended the routine (it hid or destroyed its owner).
            if (IsFinished) return;
            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) Finish();
                continue;
            }
            Condition = null;
            WaitedAtFrame = Clock.Frame;
            WaitedAtStep = Clock.PhysicsStepCount;
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    Waiting = RoutineWait.Frame;
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Wait.PhysicsStepWait:
                    Waiting = RoutineWait.PhysicsStep;
                    return;
                case Wait.SecondsWait s:
                    Waiting = RoutineWait.Seconds;
                    ResumeAt = Clock.TimeExact + s.Length;
                    s.Return();
                    return;
                case Wait.UntilWait u:
                    Waiting = RoutineWait.Until;
                    Condition = u.Condition;
                    u.Return();
                    return;
                case var other:
                    Log.Error($"Routine of {Owner.GetType().Name} yielded {other.GetType().Name}, which is not a wait; treated as one frame.");
                    Waiting = RoutineWait.Frame;
                    return;
            }
        }
    }

    /// <summary>Whether the condition of an until-wait holds; a throwing condition ends the routine.</summary>
    internal bool ConditionHolds()
    {
        try
        {
            return Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Wait condition of {Owner.GetType().Name} on '{Owner.Name}' failed");
            Finish();
            return false;
        }
    }
}
