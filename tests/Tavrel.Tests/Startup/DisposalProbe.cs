/*
 * Emits a subclass or implementation of a given type at run time, so that a test can see whether
 * its owner disposes it. Make looks up or emits the probe type, creates an instance without a
 * constructor and stores the callback in its public field. Emit gives abstract members empty
 * bodies through Define, then adds a private IDisposable.Dispose that invokes that field. Emitted
 * types are cached and shared, while the callback belongs to the single instance.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tavrel.Tests.Startup;

/// <summary>
/// Makes a stand-in of any non-sealed class or interface that does nothing (every abstract member answers its
/// default) and reports when it is disposed through <see cref="IDisposable"/>. Its constructor never runs.
/// </summary>
internal static class DisposalProbe
{
    /// <summary>
    /// Emit defines the field under this name and Make finds it by the same name.
    /// </summary>
    private const string ReportField = "Disposed";
    private static readonly ModuleBuilder Module = AssemblyBuilder
        .DefineDynamicAssembly(new AssemblyName("DisposalProbes"), AssemblyBuilderAccess.Run)
        .DefineDynamicModule("DisposalProbes");

    /// <summary>
    /// One probe type per requested type. The cache is required, not just quicker: defining the
    /// same type name twice in one module throws. Its lock also keeps emission into the shared
    /// module to one thread.
    /// </summary>
    private static readonly Dictionary<Type, Type> Made = new();

    public static object Make(Type type, Action disposed)
    {
        Type probeType;
        lock (Made)
        {
            if (!Made.TryGetValue(type, out probeType!)) Made[type] = probeType = Emit(type);
        }

        // Field initialisers don't run either, so inherited fields hold their defaults and the
        // callback has to be set by reflection before the probe is handed out. A null callback
        // would make Dispose throw.
        var probe = RuntimeHelpers.GetUninitializedObject(probeType);
        probeType.GetField(ReportField)!.SetValue(probe, disposed);
        return probe;
    }

    private static Type Emit(Type type)
    {
        var builder = Module.DefineType("Probe." + type.FullName, TypeAttributes.Public | TypeAttributes.Class,
            type.IsInterface ? typeof(object) : type);
        var report = builder.DefineField(ReportField, typeof(Action), FieldAttributes.Public);
        // Never called, but it has to exist: without a constructor, CreateType adds a default one,
        // which fails when the base has no parameterless constructor.
        builder.DefineConstructor(MethodAttributes.Private, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator().Emit(OpCodes.Ret);

        var dispose = typeof(IDisposable).GetMethod(nameof(IDisposable.Dispose))!;
        if (type.IsInterface)
        {
            // GetInterfaces leaves out the type itself and GetMethods on an interface leaves out
            // inherited members, so each contract is visited separately. Dispose is skipped
            // because it gets the reporting body below.
            foreach (var contract in type.GetInterfaces().Append(type))
            {
                builder.AddInterfaceImplementation(contract);
                foreach (var method in contract.GetMethods().Where(m => m != dispose))
                {
                    // The contract's name keeps equally named methods of two interfaces apart; the
                    // explicit override, not the name, ties each body to its method.
                    var body = Define(builder, contract.Name + "." + method.Name, MethodAttributes.Private | MethodAttributes.NewSlot, method);
                    builder.DefineMethodOverride(body, method);
                }
            }
        }
        else
        {
            // These bodies take no new slot, so a matching name and signature is what makes them
            // override the base member. An abstract Dispose gets an empty body here, and only
            // calls through IDisposable report.
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(m => m.IsAbstract))
            {
                // Outside the base's assembly a protected internal member is overridden as protected.
                var access = method.Attributes & MethodAttributes.MemberAccessMask;
                Define(builder, method.Name, access == MethodAttributes.FamORAssem ? MethodAttributes.Family : access, method);
            }
        }

        // Re-implementing the interface sends every IDisposable call here, whatever the base does.
        builder.AddInterfaceImplementation(typeof(IDisposable));
        var disposing = builder.DefineMethod("Probe.Dispose", MethodAttributes.Private | MethodAttributes.Virtual | MethodAttributes.Final
            | MethodAttributes.HideBySig | MethodAttributes.NewSlot, typeof(void), Type.EmptyTypes);
        // The body amounts to this.Disposed.Invoke(); the base's own Dispose isn't called.
        var il = disposing.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, report);
        il.Emit(OpCodes.Callvirt, typeof(Action).GetMethod(nameof(Action.Invoke))!);
        il.Emit(OpCodes.Ret);
        builder.DefineMethodOverride(disposing, dispose);
        return builder.CreateType();
    }

    // A body that returns the default of the method's return type.
    private static MethodBuilder Define(TypeBuilder builder, string name, MethodAttributes access, MethodInfo method)
    {
        var body = builder.DefineMethod(name, access | MethodAttributes.Virtual | MethodAttributes.HideBySig | (access == MethodAttributes.Private ? MethodAttributes.Final : 0),
            method.ReturnType, method.GetParameters().Select(p => p.ParameterType).ToArray());
        var il = body.GetILGenerator();
        if (method.ReturnType != typeof(void))
        {
            // Locals start zeroed, so returning an untouched one gives null, 0 or an empty struct
            // without a case for each type.
            il.DeclareLocal(method.ReturnType);
            il.Emit(OpCodes.Ldloc_0);
        }

        il.Emit(OpCodes.Ret);
        return body;
    }
}
