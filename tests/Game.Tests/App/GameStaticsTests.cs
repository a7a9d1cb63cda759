using System.Collections;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using CubeCity.Game.App;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.App;

/// <summary>
/// Every static field of the game's types is either put back by <see cref="GameStatics.ResetForTests"/>
/// or marked as fixed for the process (<see cref="ProcessConstantAttribute"/>) or a cache for it
/// (<see cref="ProcessCacheAttribute"/>). The test dirties each field in turn (a collection gets an
/// element, anything else another value), runs the reset and checks that the dirt is gone, so a new
/// static that the reset forgets fails here instead of leaking state from one test into the next.
/// </summary>
[Collection("GameHost")]
public sealed class GameStaticsTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void EveryStaticFieldIsResetOrMarkedAsKeptForTheProcess()
    {
        GameStatics.ResetForTests();
        var fields = GameFields().ToList();
        Assert.True(fields.Count > 20, "the game's static fields were not found: " + fields.Count);
        var failures = new List<string>();
        try
        {
            foreach (var field in fields)
            {
                if (IsKeptForProcess(field)) continue;
                var problem = DirtyResetAndCheck(field);
                if (problem != null) failures.Add($"{Name(field)}: {problem}");
            }
        }
        finally
        {
            GameStatics.ResetForTests();
        }
        Assert.True(failures.Count == 0,
            "static fields that the reset does not put back (reset them in GameStatics.ResetForTests, or mark them " +
            "[ProcessConstant] or [ProcessCache] if they are meant to outlive a test):\n" + string.Join("\n", failures));
    }

    /// <summary>The static fields of the game's own types, closed generic singletons included; compiler caches left out.</summary>
    private static IEnumerable<FieldInfo> GameFields()
    {
        var types = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && !t.Name.StartsWith('<'))
            .ToList();
        // A generic base's statics exist once per closed type: take the closings the game itself uses.
        var closed = types.SelectMany(t => Bases(t)).Where(b => b.IsGenericType && !b.ContainsGenericParameters && b.Assembly == typeof(GameStatics).Assembly);
        foreach (var type in types.Where(t => !t.ContainsGenericParameters).Concat(closed).Distinct())
            foreach (var field in type.GetFields(Statics))
                if (!field.IsLiteral && !field.Name.StartsWith("<>", StringComparison.Ordinal))
                    yield return field;
    }

    private static IEnumerable<Type> Bases(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType) yield return b;
    }

    private static bool IsKeptForProcess(FieldInfo field)
    {
        if (field.IsDefined(typeof(ProcessConstantAttribute)) || field.IsDefined(typeof(ProcessCacheAttribute))) return true;
        if (AutoProperty(field) is { } property &&
            (property.IsDefined(typeof(ProcessConstantAttribute)) || property.IsDefined(typeof(ProcessCacheAttribute)))) return true;
        // A read-only field of a type that cannot change once made is a constant whatever it holds.
        return field.IsInitOnly && IsImmutable(field.FieldType);
    }

    private static PropertyInfo? AutoProperty(FieldInfo field)
    {
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return null;
        var name = field.Name[1..field.Name.IndexOf('>')];
        return field.DeclaringType!.GetProperty(name, Statics);
    }

    private static bool IsImmutable(Type type) =>
        type.IsValueType && !type.IsGenericType || type.IsEnum || type == typeof(string) || type == typeof(Lock) ||
        typeof(Delegate).IsAssignableFrom(type) || type.IsArray ||
        typeof(System.Text.Encoding).IsAssignableFrom(type) ||
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(FrozenSet<>) || type.GetGenericTypeDefinition() == typeof(FrozenDictionary<,>) ||
                               type.GetGenericTypeDefinition() == typeof(ImmutableArray<>) || type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) ||
                               type.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>) || type.GetGenericTypeDefinition() == typeof(Nullable<>) && type.GenericTypeArguments[0].IsValueType && !type.GenericTypeArguments[0].IsGenericType);

    /// <summary>Puts dirt into the field, resets, and says what is left of it (null when the reset cleaned it).</summary>
    private static string? DirtyResetAndCheck(FieldInfo field)
    {
        var before = field.GetValue(null);
        object? dirt;
        if (Count(before) is { } count && Add(before!) is { } added)
        {
            try
            {
                GameStatics.ResetForTests();
            }
            catch (Exception e)
            {
                return "the reset failed with an element added: " + e.Message;
            }
            var after = field.GetValue(null);
            if (ReferenceEquals(after, before) && Count(after) > count) return "an element added to it is still there after the reset";
            if (after is IEnumerable items && items.Cast<object?>().Any(x => ReferenceEquals(x, added) || Equals(x, added) || x is DictionaryEntry d && Equals(d.Key, added)))
                return "an element added to it is still there after the reset";
            return null;
        }
        if (field.IsInitOnly) return "a read-only field of a changeable type (" + field.FieldType.Name + ") that the test cannot dirty";
        dirt = Other(field.FieldType, before);
        if (dirt == null) return "the test cannot make another value of " + field.FieldType.Name;
        field.SetValue(null, dirt);
        try
        {
            GameStatics.ResetForTests();
        }
        catch (Exception e)
        {
            field.SetValue(null, before);
            return "the reset failed with another value in it: " + e.Message;
        }
        var left = field.GetValue(null);
        if (field.FieldType.IsValueType ? Equals(left, dirt) : ReferenceEquals(left, dirt))
        {
            field.SetValue(null, before);
            return "another value put in it is still there after the reset";
        }
        return null;
    }

    /// <summary>The number of elements of a collection, or null for anything else.</summary>
    private static int? Count(object? value) =>
        value is IEnumerable and not string && value.GetType().GetProperty("Count", BindingFlags.Public | BindingFlags.Instance) is { } count && count.PropertyType == typeof(int)
            ? (int)count.GetValue(value)!
            : null;

    /// <summary>Adds a made-up element to a collection; returns it, or null when the collection takes none.</summary>
    private static object? Add(object collection)
    {
        var type = collection.GetType();
        if (collection is IDictionary dictionary)
        {
            var args = DictionaryTypes(type);
            var key = Make(args[0]);
            if (key == null) return null;
            dictionary.Add(key, Make(args[1]));
            return key;
        }
        if (collection is IList list && !list.IsFixedSize && !list.IsReadOnly)
        {
            var element = Make(type.IsGenericType ? type.GenericTypeArguments[0] : typeof(object));
            list.Add(element);
            return element;
        }
        foreach (var name in new[] { "Add", "Enqueue", "Push" })
        {
            var method = type.GetMethods().FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 1);
            if (method == null) continue;
            var element = Make(method.GetParameters()[0].ParameterType);
            if (element == null) return null;
            method.Invoke(collection, [element]);
            return element;
        }
        return null;
    }

    private static Type[] DictionaryTypes(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GenericTypeArguments.Length == 2) return t.GenericTypeArguments;
        return [typeof(object), typeof(object)];
    }

    /// <summary>A value of the type that no game code makes, or null when there is none to make.</summary>
    private static object? Make(Type type)
    {
        if (type == typeof(string)) return "dirt " + Guid.NewGuid();
        if (type == typeof(bool)) return true;
        if (type.IsEnum) return Enum.GetValues(type).GetValue(0);
        if (type.IsPrimitive) return Convert.ChangeType(97, type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return Make(inner);
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type.IsAbstract || type.IsInterface) return null;
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>A value of the field's type other than the one it holds.</summary>
    private static object? Other(Type type, object? now)
    {
        if (type == typeof(bool)) return !(bool)now!;
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(now) + 97, type);
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(now)).ToList();
            return values.Count > 0 ? values[0] : null;
        }
        var made = Make(type);
        return made != null && made.Equals(now) ? null : made;
    }

    private static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{(AutoProperty(field)?.Name ?? field.Name)}";
}
