using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace RingClash.Game.Tests.Support;

/// <summary>
/// The process-wide state of an assembly, found by reflection, and a structural comparison of two
/// copies of it that may live in different load contexts.
/// </summary>
public static class StaticFields
{
    public const BindingFlags All = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const int MaxDepth = 12;

    /// <summary>
    /// The assembly's own types that can hold static state, not the compiler's closures and state
    /// machines; a generic's statics exist once per closing, so the closings its types derive from
    /// stand for it.
    /// </summary>
    public static IEnumerable<Type> StateTypes(Assembly assembly)
    {
        var own = assembly.GetTypes().Where(t => !IsCompilerMade(t)).ToList();
        var closings = own.SelectMany(Bases).Where(b => b.IsConstructedGenericType && b.Assembly == assembly);
        return own.Where(t => !t.ContainsGenericParameters).Concat(closings).Distinct();
    }

    static IEnumerable<Type> Bases(Type type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType) yield return b;
    }

    /// <summary>
    /// Every static field that can change after start: writable ones (auto-property backings
    /// included) and read-only ones whose value is a collection or a class of the engine or the
    /// game, whose contents can change. Constants and read-only values or settings cannot.
    /// </summary>
    public static IEnumerable<FieldInfo> Mutable(Assembly assembly) =>
        StateTypes(assembly)
            .SelectMany(t => t.GetFields(All))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || MayChangeInside(f)));

    static bool MayChangeInside(FieldInfo f)
    {
        var type = f.FieldType;
        if (type.IsValueType || type == typeof(string)) return false;
        var held = f.GetValue(null)?.GetType() ?? type;
        return held.IsArray || typeof(IEnumerable).IsAssignableFrom(held) || !IsLibraryType(held);
    }

    static bool IsCompilerMade(Type? t)
    {
        for (; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        }
        return false;
    }

    /// <summary>The first place where <paramref name="now"/> differs from <paramref name="initial"/>, or null when they hold the same.</summary>
    public static string? Difference(object? initial, object? now) =>
        new Walk().Compare(initial, now, "", 0);

    sealed class Walk
    {
        readonly HashSet<(object, object)> _seen = new(PairComparer.Instance);

        public string? Compare(object? a, object? b, string path, int depth)
        {
            if (a is null || b is null)
                return a is null && b is null ? null : $"{path}: {Show(a)} then {Show(b)}";
            if (ReferenceEquals(a, b)) return null;
            var ta = a.GetType();
            var tb = b.GetType();
            if (ta.ToString() != tb.ToString()) return $"{path}: a {ta} then a {tb}";
            if (IsScalar(ta)) return Text(a) == Text(b) ? null : $"{path}: {Show(a)} then {Show(b)}";
            if (a is Type || a is MemberInfo) return a.ToString() == b.ToString() ? null : $"{path}: {a} then {b}";
            if (a is Delegate da) return CompareDelegates(da, (Delegate)b, path);
            if (a is StringBuilder) return a.ToString() == b.ToString() ? null : $"{path}: \"{a}\" then \"{b}\"";
            if (depth >= MaxDepth) return null;
            if (!ta.IsValueType && !_seen.Add((a, b))) return null;
            if (a is IEnumerable ea && IsLibraryType(ta)) return CompareItems(ea, (IEnumerable)b, path, depth);
            // Same type names, so the two hierarchies run side by side.
            for (Type? t = ta, u = tb; t is not null && u is not null && t != typeof(object); t = t.BaseType, u = u.BaseType)
            {
                foreach (var f in t.GetFields(Instance))
                {
                    var d = Compare(f.GetValue(a), u.GetField(f.Name, Instance)!.GetValue(b), path + "." + f.Name, depth + 1);
                    if (d is not null) return d;
                }
            }
            return null;
        }

        string? CompareItems(IEnumerable a, IEnumerable b, string path, int depth)
        {
            var left = a.Cast<object?>().ToList();
            var right = b.Cast<object?>().ToList();
            if (left.Count != right.Count) return $"{path}: {left.Count} items then {right.Count}";
            for (var i = 0; i < left.Count; i++)
            {
                var d = Compare(left[i], right[i], $"{path}[{i}]", depth + 1);
                if (d is not null) return d;
            }
            return null;
        }

        static string? CompareDelegates(Delegate a, Delegate b, string path)
        {
            var left = a.GetInvocationList();
            var right = b.GetInvocationList();
            if (left.Length != right.Length) return $"{path}: {left.Length} handlers then {right.Length}";
            for (var i = 0; i < left.Length; i++)
            {
                if (left[i].Method.ToString() != right[i].Method.ToString() || left[i].Method.DeclaringType?.ToString() != right[i].Method.DeclaringType?.ToString())
                    return $"{path}: handler {left[i].Method} then {right[i].Method}";
            }
            return null;
        }
    }

    static bool IsScalar(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(IntPtr) || t == typeof(UIntPtr);

    static bool IsLibraryType(Type t) => t.Assembly.GetName().Name is not ("RingClash.Engine" or "RingClash.Game");

    static string Text(object value) => value is Enum ? Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    static string Show(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        _ when IsScalar(value.GetType()) => Text(value),
        _ => "a " + value.GetType(),
    };

    sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
        public int GetHashCode((object, object) obj) => HashCode.Combine(RuntimeHelpers.GetHashCode(obj.Item1), RuntimeHelpers.GetHashCode(obj.Item2));
    }
}
