using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, so the first frame of a
/// scene does not wait for the just-in-time compiler. Nothing of theirs runs: no constructors, no
/// static initialisers (they are compiled, not run); methods that cannot be compiled ahead (open
/// generics, abstract, native) are skipped. Before that, the thread rehearses a physics contact
/// (<see cref="PhysicsRehearsal"/>) for the generic code only running reaches.
/// A native (ahead-of-time) build has nothing to warm and leaves the warmer out.
/// </summary>
public static class CodeWarmer
{
    private const string Why = "Lists every type and method of the assemblies; a native build has no just-in-time compiler to warm.";

    /// <summary>Starts compiling; the task ends with the number of methods compiled.</summary>
    [RequiresUnreferencedCode(Why)]
    [RequiresDynamicCode(Why)]
    public static Task<int> Start(params Assembly[] assemblies) =>
        Task.Factory.StartNew(() =>
        {
            PhysicsRehearsal.Run();
            return Compile(assemblies);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    [RequiresUnreferencedCode(Why)]
    [RequiresDynamicCode(Why)]
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        int count = 0;
        foreach (var assembly in assemblies.Distinct())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            count += Compile(types);
        }
        return count;
    }

    /// <summary>Compiles the methods and constructors the types declare; returns how many.</summary>
    [RequiresUnreferencedCode(Why)]
    [RequiresDynamicCode(Why)]
    public static int Compile(IEnumerable<Type> types)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
                if (Compile(method)) count++;
            // Type initialisers too: compiled here, run (as always) by the first use of their type.
            foreach (var ctor in type.GetConstructors(all))
                if (Compile(ctor)) count++;
        }
        return count;
    }

    [RequiresDynamicCode(Why)]
    private static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            // A method that only fills an interface's slot (an iterator's MoveNext, a class's
            // implementation of an interface) has no entry point yet and would be passed over.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException or NotSupportedException)
        {
            return false;
        }
    }
}
