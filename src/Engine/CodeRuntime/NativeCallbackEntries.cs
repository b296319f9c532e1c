using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Engine.Core;
using Engine.Native;

namespace Engine.CodeRuntime;

/// <summary>
/// Native-callable entries for code loaded at run time. The shipped assemblies reserve entries per native
/// signature by marking placeholder methods with <see cref="NativeCallbackTypeAttribute"/> and
/// <see cref="ReserveNativeEntriesAttribute"/>; a module then binds one of its own functions of that signature to a
/// free entry and hands the entry's function pointer to native code. An exception in the bound function is logged
/// and the native caller gets the default result: it never unwinds into native code.
/// </summary>
public static class NativeCallbackEntries
{
    private static readonly object s_gate = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Dictionary<string, Reservation> s_reservations = new(StringComparer.Ordinal);
    private static readonly HashSet<NativeCallbackEntry> s_bound = new();

    private sealed class Reservation(Type callbackType, string signature)
    {
        public Type CallbackType { get; } = callbackType;

        public string Signature { get; } = signature;

        public int Capacity { get; set; }

        public int InUse { get; set; }
    }

    /// <summary>
    /// Binds <paramref name="target"/> to a free entry of its signature. Throws <see cref="InvalidOperationException"/>
    /// when no entries of that signature are reserved, or all of them are bound. The entry stays callable until it
    /// is disposed; dispose it only when native code can no longer call it.
    /// </summary>
    public static NativeCallbackEntry Bind(Delegate target)
    {
        ArgumentNullException.ThrowIfNull(target);
        string signature = SignatureOf(target.GetType().GetMethod("Invoke")!);
        Reservation reservation;
        lock (s_gate)
        {
            ScanNewAssemblies();
            if (!s_reservations.TryGetValue(signature, out reservation!))
                throw new InvalidOperationException($"No native-callable entries are reserved for the signature {signature}.");
            if (reservation.InUse >= reservation.Capacity)
                throw new InvalidOperationException(
                    $"All {reservation.Capacity} native-callable entries reserved for the signature {signature} are in use.");
            reservation.InUse++;
        }
        try
        {
            var thunk = MakeThunk(reservation.CallbackType, target, signature);
            var entry = new NativeCallbackEntry(reservation.CallbackType, thunk, Marshal.GetFunctionPointerForDelegate(thunk), Release);
            lock (s_gate)
                s_bound.Add(entry);
            return entry;
        }
        catch
        {
            lock (s_gate)
                reservation.InUse--;
            throw;
        }
    }

    /// <summary>Entries of <paramref name="callbackType"/>'s signature reserved in all, and how many are free.</summary>
    public static (int Reserved, int Free) CountOf(Type callbackType)
    {
        ArgumentNullException.ThrowIfNull(callbackType);
        string signature = SignatureOf(callbackType.GetMethod("Invoke") ?? throw new ArgumentException("Not a delegate type.", nameof(callbackType)));
        lock (s_gate)
        {
            ScanNewAssemblies();
            return s_reservations.TryGetValue(signature, out var r) ? (r.Capacity, r.Capacity - r.InUse) : (0, 0);
        }
    }

    private static void Release(NativeCallbackEntry entry)
    {
        string signature = SignatureOf(entry.CallbackType.GetMethod("Invoke")!);
        lock (s_gate)
        {
            if (s_bound.Remove(entry) && s_reservations.TryGetValue(signature, out var reservation))
                reservation.InUse--;
        }
    }

    /// <summary>Reads the reservations of shipped assemblies loaded since the last look (never of run-time modules).</summary>
    private static void ScanNewAssemblies()
    {
        var engine = typeof(NativeCallbackEntries).Assembly;
        var host = AssemblyLoadContext.GetLoadContext(engine);
        string engineName = engine.GetName().Name!;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (s_scanned.Contains(assembly) || assembly.IsDynamic || AssemblyLoadContext.GetLoadContext(assembly) != host)
                continue;
            s_scanned.Add(assembly);
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))
                continue;
            foreach (var method in MarkedMethods(assembly))
                AddReservation(method);
        }
    }

    private static IEnumerable<MethodInfo> MarkedMethods(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (method.IsDefined(typeof(NativeCallbackTypeAttribute), false))
                    yield return method;
            }
        }
    }

    private static void AddReservation(MethodInfo method)
    {
        var callbackType = method.GetCustomAttribute<NativeCallbackTypeAttribute>()!.CallbackType;
        int count = method.GetCustomAttribute<ReserveNativeEntriesAttribute>()?.Count ?? 0;
        string where = $"{method.DeclaringType?.FullName}.{method.Name}";
        if (!typeof(Delegate).IsAssignableFrom(callbackType) || callbackType.IsGenericType || callbackType.GetMethod("Invoke") is not { } invoke)
        {
            Log.Warning($"{where}: {callbackType} is not a non-generic delegate type; no native entries reserved.");
            return;
        }
        string signature = SignatureOf(invoke);
        if (SignatureOf(method) != signature)
        {
            Log.Warning($"{where}: its signature {SignatureOf(method)} differs from {callbackType.Name} {signature}; no native entries reserved.");
            return;
        }
        if (!s_reservations.TryGetValue(signature, out var reservation))
            s_reservations[signature] = reservation = new Reservation(callbackType, signature);
        reservation.Capacity += count;
    }

    private static string SignatureOf(MethodInfo method) =>
        $"{method.ReturnType.FullName}({string.Join(", ", method.GetParameters().Select(p => p.ParameterType.FullName))})";

    /// <summary>A delegate of the reserved callback type that calls the target and keeps its exceptions in managed code.</summary>
    private static Delegate MakeThunk(Type callbackType, Delegate target, string signature)
    {
        var invoke = callbackType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var call = Expression.Invoke(Expression.Constant(target), parameters);
        var error = Expression.Parameter(typeof(Exception), "error");
        var report = Expression.Call(typeof(NativeCallbackGuard).GetMethod(nameof(NativeCallbackGuard.Report))!,
            error, Expression.Constant(signature));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.TryCatch(Expression.Block(typeof(void), call), Expression.Catch(error, report))
            : Expression.TryCatch(call, Expression.Catch(error, Expression.Block(report, Expression.Default(invoke.ReturnType))));
        return Expression.Lambda(callbackType, body, parameters).Compile();
    }
}
