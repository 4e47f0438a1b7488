using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>
/// The game and the platform keep no state in statics: what a round knows lives in the scene's
/// round state, so two scenes (two tests, two windows) never see each other's values.
/// </summary>
public class NoMutableStaticsTests
{
    /// <summary>Types the checker cannot see into, immutable once made and safe to share between threads.</summary>
    private static readonly ImmutableHashSet<string> ImmutableByContract = ImmutableHashSet.Create(
        "System.Text.RegularExpressions.Regex");

    /// <summary>
    /// Static fields that stay although the checker cannot prove them immutable: each holds a
    /// fact about the process or about a type, never about a scene, and is safe between threads.
    /// </summary>
    private static readonly ImmutableDictionary<string, string> Allowed = new Dictionary<string, string>
    {
        // Whether a component type overrides Update: one answer per type, under a lock.
        ["VeriMark.Platform.Scene.OverridesUpdate"] = "per-type cache, locked",
        // The fields a template copy remaps, per component type; the arrays are never written once stored.
        ["VeriMark.Platform.SceneObject.RemappedFields"] = "per-type cache, concurrent",
        // One Skia font per typeface for glyph questions; the table is thread-safe, a font is never changed.
        ["VeriMark.Platform.TypefaceGlyphs.Fonts"] = "per-face cache, thread-safe",
        // The garbage collector's no-collection region is process-wide; this only remembers whether one was started.
        ["VeriMark.Platform.Desktop.WindowHost._holdingCollections"] = "process-wide GC region, interlocked",
        ["VeriMark.Platform.Desktop.WindowHost.CollectionsSync"] = "process-wide GC region's lock",
        // SDL's subsystem counts are process-wide and unlocked; this orders every start and end.
        ["VeriMark.Platform.Desktop.SdlGate.Sync"] = "process-wide SDL start-up lock",
        // The run options table: built once, its choice arrays never written (the file is being reworked elsewhere).
        ["VeriMark.Platform.Headless.RunOptions.Known"] = "option table, never written",
        ["VeriMark.Platform.Headless.RunOptions.ByName"] = "option table, never written",
        // The empty guests' room: its lists and table are empty and read-only (a record of interfaces).
        ["VeriMark.Platform.GuestRoomState.Empty"] = "empty, read-only",
    }.ToImmutableDictionary();

    /// <summary>Every product assembly, one per project under src/ (LayerReferenceTests checks that none is left out).</summary>
    internal static readonly Assembly[] Product =
    {
        typeof(VeriMark.Platform.IAssets).Assembly,
        typeof(VeriMark.Platform.Scene).Assembly,
        typeof(VeriMark.Platform.Headless.StandIns).Assembly,
        typeof(VeriMark.Platform.Text).Assembly,
        typeof(VeriMark.Platform.SkiaFontFace).Assembly,
        typeof(VeriMark.Platform.Headless.ScriptSetup).Assembly,
        typeof(VeriMark.Platform.Desktop.WindowHost).Assembly,
        typeof(VeriMark.Platform.Headless.ScriptRunner).Assembly,
        typeof(VeriMark.Remote.RemoteControl).Assembly,
        typeof(VeriMark.App.GameController).Assembly,
        typeof(VeriMark.Program).Assembly,
    };

    [Fact]
    public void No_product_type_has_a_mutable_static_field()
    {
        var found = new List<string>();
        foreach (var asm in Product)
            foreach (var type in asm.GetTypes())
            {
                if (IsGenerated(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    var name = type.FullName + "." + f.Name;
                    if (Allowed.ContainsKey(name)) continue;
                    if (f.IsInitOnly && IsImmutable(f.FieldType, new HashSet<Type>())) continue;
                    found.Add(name + " : " + f.FieldType.Name + (f.IsInitOnly ? " (readonly, mutable type)" : ""));
                }
            }
        Assert.True(found.Count == 0, "mutable static fields:\n" + string.Join("\n", found.OrderBy(s => s)));
    }

    [Theory]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(TimeSpan), true)]
    [InlineData(typeof(int[]), false)]
    [InlineData(typeof(List<string>), false)]
    [InlineData(typeof(ImmutableArray<string>), true)]
    [InlineData(typeof(ImmutableArray<int[]>), false)]
    [InlineData(typeof(System.Numerics.Vector2), true)]
    [InlineData(typeof(Func<int>), true)]
    [InlineData(typeof(object), false)]
    [InlineData(typeof(IReadOnlyList<string>), false)]
    [InlineData(typeof(ImmutableArray<(string, int)>), true)]
    [InlineData(typeof(System.Collections.Concurrent.ConcurrentDictionary<string, int>), false)]
    [InlineData(typeof(Probe), false)]
    [InlineData(typeof(FrozenProbe), true)]
    public void The_checker_tells_immutable_types(Type t, bool immutable) =>
        Assert.Equal(immutable, IsImmutable(t, new HashSet<Type>()));

    private static bool IsGenerated(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) ||
                x.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false)) return true;
        return false;
    }

    private static readonly Type[] ImmutableGenerics =
    {
        typeof(ImmutableArray<>), typeof(ImmutableList<>), typeof(ImmutableDictionary<,>), typeof(ImmutableHashSet<>),
        typeof(System.Collections.Frozen.FrozenDictionary<,>), typeof(System.Collections.Frozen.FrozenSet<>),
        typeof(Nullable<>), typeof(KeyValuePair<,>),
        // A tuple read out of a readonly field or an immutable collection is a copy.
        typeof(ValueTuple<>), typeof(ValueTuple<,>), typeof(ValueTuple<,,>), typeof(ValueTuple<,,,>),
        typeof(ValueTuple<,,,,>), typeof(ValueTuple<,,,,,>), typeof(ValueTuple<,,,,,,>),
    };

    /// <summary>
    /// True for values that nothing can change once made: primitives, strings, enums, delegates,
    /// immutable collections of such, and types whose every field is readonly and immutable in turn.
    /// </summary>
    internal static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (ImmutableByContract.Contains(t.FullName ?? "")) return true;
        // A JSON context: its options are frozen at first use, its metadata cache is thread-safe.
        if (typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(t)) return true;
        if (t.IsArray || t.IsInterface || t.IsPointer || t == typeof(object)) return false;
        if (t.IsGenericType && ImmutableGenerics.Contains(t.GetGenericTypeDefinition()))
            return t.GetGenericArguments().All(a => IsImmutable(a, seen));
        if (!seen.Add(t)) return true;
        if (t.Namespace is { } ns && (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)))
        {
            // Framework structs of plain values (TimeSpan, DateTime, Guid, Vector2): no references inside.
            return t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .All(f => f.FieldType.IsValueType && IsImmutable(f.FieldType, seen));
        }
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly struct field cannot be written through the readonly static either.
                if (!f.IsInitOnly && !t.IsValueType) return false;
                if (!IsImmutable(f.FieldType, seen)) return false;
            }
        return true;
    }

    private sealed class Probe { public int Count = 1; }
    private sealed record FrozenProbe(string Name, ImmutableArray<int> Sizes);
}
