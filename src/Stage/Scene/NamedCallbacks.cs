using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace OrchardLink.Stage;

/// <summary>
/// Finds methods by name for <see cref="SceneObject.SendMessage"/>: resolved once per type and name, then cached
/// as compiled calls, so a per-frame callback costs no reflection. The most-derived declaring type that has a
/// method of that name with no parameter or one parameter wins. An ahead-of-time compiled build, which cannot make
/// new generic code, calls them through reflection instead.
/// </summary>
internal static class NamedCallbacks
{
    private sealed class Entry
    {
        public Action<object, object?>? NoArg;
        public Action<object, object?>? OneArg;
        public Type? ParamType;
        public Action<object, object?>? Converted; // numeric parameter fed another numeric kind (an int to a float)
    }

    private static bool IsNumber(object v) => v is int or float or double or long or short or byte or uint or ulong or ushort or sbyte or decimal;

    private static readonly ConcurrentDictionary<(Type, string), Entry?> Cache = new();

    /// <summary>The call to make for this argument, or null when the type has no usable method of that name.</summary>
    public static Action<object, object?>? Resolve([DynamicallyAccessedMembers(Component.CallbackMembers)] Type type, string name, object? arg)
    {
        if (!Cache.TryGetValue((type, name), out var e)) e = Cache.GetOrAdd((type, name), Build(type, name));
        if (e == null) return null;
        if (arg == null) return e.NoArg ?? e.OneArg;
        if (e.OneArg != null && e.ParamType!.IsInstanceOfType(arg)) return e.OneArg;
        if (e.NoArg != null) return e.NoArg;
        if (e.OneArg != null && e.Converted != null && IsNumber(arg)) return e.Converted;
        if (e.OneArg != null)
        {
            Log.Error($"{type.Name}.{name} takes {e.ParamType!.Name}, not {arg.GetType().Name}; call skipped");
        }
        return null;
    }

    // Each base type walked is a component type too, so it keeps its methods as the one asked about does.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every type walked derives from Component, which keeps its methods")]
    private static Entry? Build([DynamicallyAccessedMembers(Component.CallbackMembers)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? none = null, one = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) one ??= m;
            }
            if (none == null && one == null) continue;
            var e = new Entry();
            if (none != null) e.NoArg = Compile(t, none, null);
            if (one != null)
            {
                e.ParamType = one.GetParameters()[0].ParameterType;
                e.OneArg = Compile(t, one, e.ParamType);
                var pt = e.ParamType;
                if (pt.IsPrimitive && pt != typeof(bool) && pt != typeof(char) && pt != typeof(IntPtr) && pt != typeof(UIntPtr))
                {
                    var call = e.OneArg;
                    e.Converted = (target, a) => call(target, Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            return e;
        }
        return null;
    }

    // Typed delegates made from the method itself, without generating code: the game's first frame resolves dozens of
    // callbacks, and compiling each as an expression tree cost start-up the expression compiler and its code emitter.
    private static readonly MethodInfo NoArgMaker = typeof(NamedCallbacks).GetMethod(nameof(NoArgCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OneArgMaker = typeof(NamedCallbacks).GetMethod(nameof(OneArgCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object, object?> Compile(Type declaring, MethodInfo m, Type? paramType) =>
        Compile(declaring, m, paramType, typed: RuntimeFeature.IsDynamicCodeSupported);

    /// <param name="typed">a typed delegate where the signature allows; false: reflection, as ahead-of-time builds do</param>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "typed only where code can be generated")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the makers' only requirement is a class, checked here")]
    internal static Action<object, object?> Compile(Type declaring, MethodInfo m, Type? paramType, bool typed)
    {
        if (typed && !declaring.IsValueType && m.ReturnType == typeof(void)
            && (paramType == null || !(paramType.IsPointer || paramType.IsByRefLike || paramType.ContainsGenericParameters)))
        {
            try
            {
                var maker = paramType == null ? NoArgMaker.MakeGenericMethod(declaring) : OneArgMaker.MakeGenericMethod(declaring, paramType);
                return (Action<object, object?>)maker.Invoke(null, [m])!;
            }
            catch (ArgumentException)
            {
                // a signature a typed delegate cannot take: called by reflection below
            }
        }
        // A missing argument reaches a value-type parameter as its default (reflection passes null as zero).
        return (target, arg) =>
        {
            try
            {
                m.Invoke(target, paramType == null ? null : [arg]);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
        };
    }

    private static Action<object, object?> NoArgCall<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    // A missing argument reaches a value-type parameter as its default.
    private static Action<object, object?> OneArgCall<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (target, arg) => call((T)target, arg is null ? default! : (TArg)arg);
    }
}
