using System.Reflection;
using System.Reflection.Emit;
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

    // How far the calls of a generic method are followed into the ones it makes: the library's
    // helpers behind a LINQ call are two or three deep.
    private const int CalleeDepth = 4;

    private static readonly OpCode[] OneByteCodes = new OpCode[256];
    private static readonly OpCode[] TwoByteCodes = new OpCode[256];

    static CodeWarmUp()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            var value = (ushort)code.Value;
            (code.Size == 1 ? OneByteCodes : TwoByteCodes)[value & 0xFF] = code;
        }
    }

    /// <summary>What one warm-up has compiled or looked into already.</summary>
    private sealed class Seen
    {
        public readonly HashSet<Type> Types = new();
        public readonly HashSet<MethodBase> Methods = new();
        public readonly HashSet<Assembly> Assemblies;

        public Seen(Assembly[] assemblies) => Assemblies = assemblies.ToHashSet();
    }

    /// <summary>
    /// Starts compiling every method of the assemblies, and every generic method or method of a generic
    /// type they call with type arguments of their own (a GetComponent of a given component, a LINQ call
    /// over the game's records), which would otherwise compile on its first call, in a battle's frame.
    /// </summary>
    public static Task Start(params Assembly[] assemblies) =>
        Task.Factory.StartNew(() => Compile(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static void Compile(Assembly[] assemblies)
    {
        var seen = new Seen(assemblies);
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
                    if (!b.IsConstructedGenericType || b.ContainsGenericParameters || !seen.Types.Add(b))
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

    private static void CompileType(Type type, Seen seen)
    {
        foreach (var field in type.GetFields(All))
        {
            CompileInstance(field.FieldType, seen);
        }
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method.ContainsGenericParameters || !Prepare(method))
            {
                continue;
            }
            foreach (var local in method.GetMethodBody()?.LocalVariables ?? (IList<LocalVariableInfo>)Array.Empty<LocalVariableInfo>())
            {
                CompileInstance(local.LocalType, seen);
            }
            // A library's own collection calls the library's code, which ships compiled.
            if (seen.Assemblies.Contains(type.Assembly))
            {
                CompileCallees(method, seen, 1);
            }
        }
    }

    /// <summary>Compiles one method now; false where it cannot be compiled ahead (it then compiles on its first call as before).</summary>
    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return false;
        }
        try
        {
            // A new virtual slot (a routine's MoveNext, an interface's method, a base's virtual) has no entry
            // point until something asks for one, and is not compiled without it.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Compiles the closed generic methods <paramref name="method"/> calls, and theirs in turn: their
    /// code exists only once the type arguments are known, so compiling the caller does not reach it.
    /// </summary>
    private static void CompileCallees(MethodBase method, Seen seen, int depth)
    {
        foreach (var callee in Callees(method))
        {
            bool closedGeneric = (callee.IsGenericMethod || callee.DeclaringType is { IsConstructedGenericType: true }) && !callee.ContainsGenericParameters;
            if (!closedGeneric || !seen.Methods.Add(callee) || !Prepare(callee))
            {
                continue;
            }
            if (depth < CalleeDepth)
            {
                CompileCallees(callee, seen, depth + 1);
            }
        }
    }

    /// <summary>The methods <paramref name="method"/>'s code calls, creates or takes the address of.</summary>
    private static List<MethodBase> Callees(MethodBase method)
    {
        var callees = new List<MethodBase>();
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return callees;
        }
        if (il == null)
        {
            return callees;
        }
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE && at + 1 < il.Length ? TwoByteCodes[il[at + 1]] : OneByteCodes[il[at]];
            at += Math.Max(1, (int)code.Size);
            if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                try
                {
                    if (method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArguments, methodArguments) is { } callee)
                    {
                        callees.Add(callee);
                    }
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException)
                {
                    // A call this runtime cannot resolve ahead: it compiles on its first call.
                }
            }
            at += OperandSize(code.OperandType, il, at);
        }
        return callees;
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    /// <summary>
    /// A collection of structs the code keeps or builds (a list of draw items, a pool of floats) has code
    /// of its own that only compiles on its first call, which may fall in a battle's frame: compile it too.
    /// Collections of classes share code the runtime ships compiled.
    /// </summary>
    private static void CompileInstance(Type type, Seen seen)
    {
        if (type.IsByRef || type.IsPointer)
        {
            type = type.GetElementType()!;
        }
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !type.GetGenericArguments().Any(a => a.IsValueType) || !seen.Types.Add(type))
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
