using System.Collections;
using System.Reflection;

namespace RingClash.Engine;

/// <summary>A component with timed routines and delayed calls by method name.</summary>
public abstract class Behaviour : Component
{
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = [];

    /// <summary>
    /// Starts a timed routine; it runs at once up to its first yield. Returns null (with an error
    /// line) when the object is hidden or destroyed, since such a routine could never resume.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!SceneObject.Shown || IsDestroyedComponent || SceneObject.IsTemplate)
        {
            Log.Error($"Routine {body.GetType().Name} not started: '{Name}' is not shown.");
            return null;
        }
        var r = new Routine(this, body);
        Scheduler.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Finish();
    }

    public void StopAllRoutines() => Scheduler.StopRoutines(this);

    /// <summary>Calls the named method (public or not, no arguments) once, after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string methodName, float seconds)
    {
        var method = FindMethod(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"{GetType().Name} has no method '{methodName}' without arguments to call later.");
            return;
        }
        Scheduler.AddDelayedCall(this, method, Clock.TimeExact + Math.Max(0f, seconds));
    }

    /// <summary>Whether a delayed call of the named method is still waiting.</summary>
    public bool IsCallPending(string methodName) => Scheduler.HasDelayedCall(this, methodName);

    internal static MethodInfo? FindMethod(Type type, string name)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue((type, name), out var m))
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                Methods[(type, name)] = m;
            }
            return m;
        }
    }
}
