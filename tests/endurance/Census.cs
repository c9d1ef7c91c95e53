using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kesp.Engine;
using Kesp.Harness;
using Kesp.TestConsole;
using Kesp.Utils;

namespace Kesp.Tests;

/// <summary>What one application holds on to: all that its scene reaches, and none of what other tests do to the process.</summary>
internal sealed class Census
{
    private const int BytesPerObject = 24;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = [];

    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<object> unvisited = [];

    public Census(Scene scene)
    {
        var logOwners = CondLog.instanceInfoByObjInstance.Where(entry => entry.Key.Scene == scene).ToList();
        logOwners.ForEach(entry => Follow(entry.Key));
        Follow(scene);
        while (unvisited.TryPop(out object? found))
        {
            Count(found);
        }

        string[] names =
        [
            .. logOwners.SelectMany(entry => Enumerable.Repeat($"logger of {entry.Key}", entry.Value.refCount)),
            .. seen.OfType<SceneObject>().Select(found => $"object {PathOf(found)}"),
            .. seen.OfType<Delegate>().Where(handlers => !handlers.HasSingleTarget)
                .SelectMany(handlers => handlers.GetInvocationList())
                .Select(handler => $"subscription {handler.Method.DeclaringType?.Name}.{handler.Method.Name}"),
        ];
        Things = names.CountBy(name => name).ToDictionary(entry => entry.Key, entry => (long)entry.Value);
        seen.Clear();
    }

    /// <summary>
    /// Counts by name: the registered loggers, the scene objects (destroyed ones too, while something refers to them), and the
    /// handlers of the events that have more than one.
    /// </summary>
    public Dictionary<string, long> Things { get; }

    /// <summary>An estimate, in which every picture counts as decoded.</summary>
    public Dictionary<string, long> BytesByType { get; } = [];

    /// <summary>By how much each count is above its earlier one, the most first. Those that have fallen make up for none.</summary>
    public static KeyValuePair<string, long>[] Growth(Dictionary<string, long> earlier, Dictionary<string, long> later) =>
    [
        .. later.Select(entry => KeyValuePair.Create(entry.Key, entry.Value - earlier.GetValueOrDefault(entry.Key)))
            .Where(entry => entry.Value > 0).OrderByDescending(entry => entry.Value),
    ];

    private static string PathOf(SceneObject found) => found.Parent is { } parent ? $"{PathOf(parent)}/{found.Name}" : "";

    /// <summary>The tests' own side and what the process shares; the overlay keeps the last lines of every test.</summary>
    private static bool IsForeign(object found) =>
        found is MemberInfo or Assembly or Thread or CondLog or Font or LogOverlay
        || found.GetType().Assembly == typeof(Rig).Assembly || found.GetType().Assembly == typeof(MemoryNetwork).Assembly
        || found.GetType().Assembly == typeof(Census).Assembly;

    private static bool CanRefer(Type type) => !type.IsPrimitive && !type.IsEnum && !type.IsPointer
        && (!type.IsValueType || FieldsOf(type).Length > 0);

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static type =>
    [
        .. type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(field => CanRefer(field.FieldType)),
        .. type.BaseType is { } inherited ? FieldsOf(inherited) : [],
    ]);

    private void Follow(object? found)
    {
        if (found is ValueType)
        {
            FollowFields(found);
        }
        else if (found is not null && !IsForeign(found) && seen.Add(found))
        {
            unvisited.Push(found);
        }
    }

    private void FollowFields(object owner) => Array.ForEach(FieldsOf(owner.GetType()), field => Follow(field.GetValue(owner)));

    private void Count(object found)
    {
        var type = found.GetType();
        BytesByType[type.Name] = BytesByType.GetValueOrDefault(type.Name) + BytesPerObject + found switch
        {
            string text => text.Length * sizeof(char),
            Array array => array.LongLength * RuntimeHelpers.SizeOf(type.GetElementType()!.TypeHandle),
            Texture picture => (long)picture.PixelWidth * picture.PixelHeight * sizeof(uint),
            _ => FieldsOf(type).Length * IntPtr.Size,
        };

        if (found is Array elements && CanRefer(type.GetElementType()!))
        {
            foreach (object? element in elements)
            {
                Follow(element);
            }
        }
        else if (type.Namespace != nameof(SkiaSharp))
        {
            FollowFields(found);
        }
    }
}
