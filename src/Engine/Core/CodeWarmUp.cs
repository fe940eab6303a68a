using System.Reflection;
using System.Runtime.CompilerServices;

namespace FortDefence.Engine;

/// <summary>
/// Compiles the game's code ahead of its first call, on a thread of its own, while the player is
/// still on the loading screen and the menu: the game runs optimised code from its first call, and
/// the first spell, wave or banner of a battle must not wait for the compiler.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method of the assemblies that can be compiled without knowing its type arguments.</summary>
    public static Task Start(params Assembly[] assemblies) =>
        Task.Factory.StartNew(() => Compile(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static void Compile(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            var seen = new HashSet<Type>();
            foreach (var type in types)
            {
                if (type == null || type.ContainsGenericParameters)
                {
                    continue;
                }
                CompileType(type, seen);
                // A generic base is compiled as its users close it, with its routines' state machines.
                for (var b = type.BaseType; b != null; b = b.BaseType)
                {
                    if (!b.IsConstructedGenericType || b.ContainsGenericParameters || !seen.Add(b))
                    {
                        continue;
                    }
                    CompileType(b, seen);
                    var arguments = b.GetGenericArguments();
                    foreach (var nested in b.GetGenericTypeDefinition().GetNestedTypes(All))
                    {
                        if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == arguments.Length)
                        {
                            try
                            {
                                CompileType(nested.MakeGenericType(arguments), seen);
                            }
                            catch (ArgumentException)
                            {
                                // Its constraints differ: it compiles on its first call.
                            }
                        }
                    }
                }
            }
        }
    }

    private static void CompileType(Type type, HashSet<Type> seen)
    {
        {
            {
                foreach (var field in type.GetFields(All))
                {
                    CompileInstance(field.FieldType, seen);
                }
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                        || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                    {
                        continue;
                    }
                    try
                    {
                        // A new virtual slot (a routine's MoveNext, an interface's method, a base's virtual) has no entry
                        // point until something asks for one, and is not compiled without it.
                        _ = method.MethodHandle.GetFunctionPointer();
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        foreach (var local in method.GetMethodBody()?.LocalVariables ?? (IList<LocalVariableInfo>)Array.Empty<LocalVariableInfo>())
                        {
                            CompileInstance(local.LocalType, seen);
                        }
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
                    {
                        // Not compilable ahead (a generic context missing): it compiles on its first call as before.
                    }
                }
            }
        }
    }

    /// <summary>
    /// A collection of structs the code keeps or builds (a list of draw items, a pool of floats) has code
    /// of its own that only compiles on its first call, which may fall in a battle's frame: compile it too.
    /// Collections of classes share code the runtime ships compiled.
    /// </summary>
    private static void CompileInstance(Type type, HashSet<Type> seen)
    {
        if (type.IsByRef || type.IsPointer)
        {
            type = type.GetElementType()!;
        }
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !type.GetGenericArguments().Any(a => a.IsValueType) || !seen.Add(type))
        {
            return;
        }
        try
        {
            CompileType(type, seen);
            foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(All))
            {
                if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == type.GetGenericArguments().Length)
                {
                    CompileType(nested.MakeGenericType(type.GetGenericArguments()), seen);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
        {
            // Not one this runtime can build ahead: it compiles on its first call as before.
        }
    }
}
