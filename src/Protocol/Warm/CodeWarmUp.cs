using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quiz.Warm;

/// <summary>
/// Compiles an assembly's methods ahead of their first call, on whatever thread calls it, so that a first
/// request does not wait for the JIT. Where the code was compiled at build time (ReadyToRun) this only
/// loads the types.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static void Prepare(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface)
                    continue;
                foreach (var method in type.GetMethods(Declared))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters)
                        Prepare(method);
                }

                foreach (var ctor in type.GetConstructors(Declared))
                    Prepare(ctor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        try
        {
            if (method.GetMethodBody() != null)
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException
            or MissingMethodException or FileNotFoundException or InvalidOperationException or NotSupportedException)
        {
            // A method that cannot be compiled ahead is compiled on its first call, as always.
        }
    }
}
