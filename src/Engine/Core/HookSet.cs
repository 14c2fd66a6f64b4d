using System.Reflection;

namespace RingClash.Engine;

/// <summary>Which hooks a component type overrides, so the loop only visits those that care.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    FirstFrame = 1,
    PhysicsStep = 2,
    Frame = 4,
    Gui = 8,
    Pause = 16,
}

/// <summary>The hooks of each component type, found once by reflection and kept.</summary>
internal static class HookCache
{
    static readonly Dictionary<Type, HookSet> ByType = [];

    public static HookSet Of(Type type)
    {
        lock (ByType)
        {
            if (ByType.TryGetValue(type, out var set)) return set;
            set = HookSet.None;
            if (Overrides(type, nameof(Component.OnFirstFrame))) set |= HookSet.FirstFrame;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) set |= HookSet.PhysicsStep;
            if (Overrides(type, nameof(Component.OnFrame))) set |= HookSet.Frame;
            if (Overrides(type, nameof(Component.OnGui))) set |= HookSet.Gui;
            if (Overrides(type, nameof(Component.OnPauseChanged))) set |= HookSet.Pause;
            ByType[type] = set;
            return set;
        }
    }

    static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
