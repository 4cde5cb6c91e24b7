/*
 * Builds random remote calls for fuzzing, shaped by the handlers the game really has. The
 * constructor finds these once by reflection; WriteCall then picks one, makes an argument for each
 * of its parameters and writes the call to the caller's writer. Wrong view ids, names, argument
 * counts and types are mixed in at low odds, so most calls still resemble real ones. Every choice
 * draws from the one Random passed in, so adding or reordering a draw changes all later calls for
 * the same seed.
 */
using System.Numerics;
using System.Reflection;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Bench;

/// <summary>
/// Remote calls as a hostile peer would make them: every call name the game handles (and a few others) with
/// arguments of the right and of the wrong types, boundary and random values, arrays short and long.
/// </summary>
internal sealed class FuzzCalls
{
    private static readonly string[] Strings = ["Runner", "Classic", "Long", "GOLD", "", "deathmatch", "Character", new string('x', 128), "é\u0000☃"];
    private static readonly float[] Floats = [0f, 1f, -1f, 0.5f, 7f, 14.5f, 30f, 1e30f, -1e30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.Epsilon];
    private static readonly int[] Ints = [0, 1, -1, 2, 3, 9, 10, 100, 4096, 100_001, int.MaxValue, int.MinValue];
    private static readonly Type[] AnyTypes =
    [
        typeof(int), typeof(float), typeof(bool), typeof(string), typeof(byte), typeof(Vector3), typeof(Quaternion),
        typeof(int[]), typeof(Vector3[]), typeof(string[]), typeof(object),
    ];

    private readonly Random random;
    private readonly (string Name, Type[] Parameters)[] handlers;

    public FuzzCalls(Random random)
    {
        this.random = random;
        // DeclaredOnly lists a method under the class that declares it, not again under each
        // subclass. NetworkCallInfo and NetworkPlayer parameters are left out, so no argument is
        // made for them. Where handlers share a name, only the first one found lends its parameter
        // list.
        handlers = typeof(CharacterEntity).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)))
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<NetworkCallAttribute>() is not null)
            .Select(m => (m.Name, m.GetParameters().Select(p => p.ParameterType)
                .Where(p => p != typeof(NetworkCallInfo) && p != typeof(NetworkPlayer)).ToArray()))
            .DistinctBy(h => h.Name)
            .ToArray();
    }

    /// <summary>The call names the game handles.</summary>
    public IReadOnlyList<string> Names => handlers.Select(h => h.Name).ToArray();

    public int AnyInt() => Ints[random.Next(Ints.Length)];

    /// <summary>Writes view id, call name and arguments, as both call messages end.</summary>
    public void WriteCall(WireWriter writer, int viewId)
    {
        // One call in ten swaps the caller's view id for a boundary number.
        if (random.Next(10) == 0) viewId = AnyInt();
        var (name, parameters) = handlers[random.Next(handlers.Length)];
        // The name changes after the parameters are taken, so the arguments still fit the handler
        // first picked.
        if (random.Next(20) == 0) name = Strings[random.Next(Strings.Length)];
        object?[] args;
        // One call in six ignores the signature and carries zero to four values of any type.
        if (random.Next(6) == 0)
        {
            args = new object?[random.Next(5)];
            for (var i = 0; i < args.Length; i++) args[i] = Value(AnyType());
        }
        else args = parameters.Select(Value).ToArray();
        writer.WriteInt(viewId);
        writer.WriteString(name);
        writer.WriteValue(args);
    }

    private Type AnyType() => AnyTypes[random.Next(AnyTypes.Length)];

    /// <summary>
    /// About one value in 40 gets a randomly drawn type, which can turn out to be the right one
    /// again.
    /// </summary>
    private object? Value(Type type) => Exact(random.Next(40) == 0 ? AnyType() : type);

    private object? Exact(Type type)
    {
        // A third of the ints are spread over -50 to 199,999; the others are boundary values.
        if (type == typeof(int)) return random.Next(3) == 0 ? random.Next(-50, 200_000) : AnyInt();
        if (type == typeof(float)) return Float();
        if (type == typeof(bool)) return random.Next(2) == 0;
        if (type == typeof(byte)) return (byte)random.Next(256);
        if (type == typeof(string)) return random.Next(30) == 0 ? null : Strings[random.Next(Strings.Length)];
        if (type == typeof(Vector3)) return Vector();
        if (type == typeof(Quaternion)) return new Quaternion(Float(), Float(), Float(), Float());
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // One array in eight may reach 599 elements; the others stop at 11.
            var length = random.Next(8) == 0 ? random.Next(0, 600) : random.Next(0, 12);
            var array = Array.CreateInstance(element, length);
            // Elements come from Exact, not Value, because SetValue throws when an element's type
            // doesn't fit the array. Strings are picked directly, so a string array holds no
            // nulls.
            for (var i = 0; i < length; i++) array.SetValue(element == typeof(string) ? Strings[random.Next(Strings.Length)] : Exact(element), i);
            return array;
        }
        // Types without a case above, object among them, become null.
        return null;
    }

    private float Float() => random.Next(3) == 0 ? (float)(random.NextDouble() * 40 - 10) : Floats[random.Next(Floats.Length)];

    // Mostly cells of a 15 x 13 arena, some anywhere.
    private Vector3 Vector() => random.Next(4) == 0
        ? new Vector3(Float(), Float(), Float())
        : new Vector3(random.Next(-1, 16), 0f, random.Next(-1, 14));
}
