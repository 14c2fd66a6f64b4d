namespace RingClash.Engine;

/// <summary>
/// What a timed routine can yield. <c>yield return null</c> is the same as <see cref="Frame"/>;
/// a yielded <see cref="System.Collections.IEnumerator"/> runs nested and the outer routine
/// continues when it ends.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resume at the next physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsStepWait();

    /// <summary>
    /// Resume on the first frame at or after <paramref name="seconds"/> of scaled game time.
    /// The wait objects are pooled: a yielded wait belongs to the routine that yielded it.
    /// </summary>
    public static Wait Seconds(float seconds) => SecondsWait.Rent(seconds);

    /// <summary>
    /// Resume on the first frame (after this one) in which <paramref name="condition"/> is true.
    /// Pooled like <see cref="Seconds"/>.
    /// </summary>
    public static Wait Until(Func<bool> condition) => UntilWait.Rent(condition ?? throw new ArgumentNullException(nameof(condition)));

    internal sealed class FrameWait : Wait;

    internal sealed class PhysicsStepWait : Wait;

    internal sealed class UntilWait : Wait
    {
        static readonly Stack<UntilWait> Pool = new();

        public Func<bool> Condition { get; private set; } = null!;

        public static UntilWait Rent(Func<bool> condition)
        {
            var w = Pool.Count > 0 ? Pool.Pop() : new UntilWait();
            w.Condition = condition;
            return w;
        }

        public void Return()
        {
            Condition = null!;
            Pool.Push(this);
        }
    }

    internal sealed class SecondsWait : Wait
    {
        static readonly Stack<SecondsWait> Pool = new();

        public float Length { get; private set; }

        public static SecondsWait Rent(float seconds)
        {
            if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A wait must be a number of seconds.");
            var w = Pool.Count > 0 ? Pool.Pop() : new SecondsWait();
            w.Length = seconds;
            return w;
        }

        public void Return() => Pool.Push(this);
    }
}
