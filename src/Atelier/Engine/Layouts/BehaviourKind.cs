using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Atelier.Automation;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;

namespace Atelier.Engine.Layouts;

/// <summary>
/// What the platform needs of one controller or component type: how to make one, the element,
/// toggle and clip fields its layout fills, its tap handlers, its sequences and the plain fields a
/// script may read. A layout can only name a type among the game's <see cref="BehaviourKinds"/>.
/// Listing it by its type argument is also what tells the trimmer to keep those members: nothing
/// in the code calls a handler or a sequence by name, so without that a trimmed program would
/// have lost them.
/// </summary>
public sealed class BehaviourKind
{
    internal const DynamicallyAccessedMemberTypes Bound =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Everything = Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly Func<Behaviour> create;
    private readonly Dictionary<string, MethodInfo> handlers;
    private readonly Dictionary<string, Action<Behaviour>> callers;
    private readonly Dictionary<string, MethodInfo> sequences;
    private readonly Dictionary<string, FieldInfo> valueFields;

    private BehaviourKind([DynamicallyAccessedMembers(Bound)] Type type, Func<Behaviour> create, Func<MethodInfo, Action<Behaviour>> caller)
    {
        Type = type;
        this.create = create;
        BoundFields = type.GetFields(Instance).Where(f => IsBound(f.FieldType)).ToArray();
        // Handlers are public and take nothing; sequences are iterators of waits, usually private.
        handlers = Parameterless(type.GetMethods(BindingFlags.Instance | BindingFlags.Public), typeof(void));
        sequences = Parameterless(type.GetMethods(Instance), typeof(IEnumerable<Wait>));
        // Screens are made on every visit, so each handler is made callable once, here, rather
        // than bound by reflection to every new controller.
        callers = handlers.ToDictionary(h => h.Key, h => caller(h.Value), StringComparer.Ordinal);
        valueFields = type.GetFields(Everything)
            .Where(f => f.FieldType == typeof(bool) || f.FieldType == typeof(int) || f.FieldType == typeof(float))
            .GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        RandomTapStarts = type.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(p => p.IsDefined(typeof(RandomTapStartsAttribute), false)).ToArray();
    }

    /// <summary>The kind of a controller or component type.</summary>
    public static BehaviourKind Of<[DynamicallyAccessedMembers(Bound)] T>() where T : Behaviour, new() =>
        new(typeof(T), static () => new T(), static m =>
        {
            var call = m.CreateDelegate<Action<T>>();
            return b => call((T)b);
        });

    public Type Type { get; }
    public string Name => Type.Name;

    /// <summary>The fields the layout fills by name: elements, toggles and sound clips.</summary>
    public IReadOnlyList<FieldInfo> BoundFields { get; }

    internal IReadOnlyList<PropertyInfo> RandomTapStarts { get; }

    public Behaviour Create() => create();

    /// <summary>The public method without arguments or result that a tap of that name calls.</summary>
    public MethodInfo? Handler(string name) => handlers.GetValueOrDefault(name);

    /// <summary>The tap handler of that name, called on one controller.</summary>
    public Action? HandlerOn(string name, Behaviour target) =>
        callers.TryGetValue(name, out var call) ? () => call(target) : null;

    /// <summary>The method of that name that yields waits.</summary>
    public MethodInfo? Sequence(string name) => sequences.GetValueOrDefault(name);

    /// <summary>A bool, int or float field, instance or static, that a script may read.</summary>
    public FieldInfo? ValueField(string name) => valueFields.GetValueOrDefault(name);

    internal static bool IsBound(Type t) => t == typeof(SceneObject) || t == typeof(ItemToggle) || t == typeof(SoundClip);

    private static Dictionary<string, MethodInfo> Parameterless(MethodInfo[] methods, Type returns)
    {
        var d = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var m in methods)
            if (m.ReturnType == returns && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.GetParameters().Length == 0)
                d.TryAdd(m.Name, m);
        return d;
    }
}
