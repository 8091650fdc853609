using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Scene;

/// <summary>
/// Copies every instance field of one object onto another of the same type, the way a shallow copy would make
/// them: a copy kept for reuse takes exactly the values a new copy would, without a new object. One small copying
/// method is made per type, the first time it is needed.
/// </summary>
internal static class FieldCopy
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();

    public static void Copy(object from, object to)
    {
        var type = from.GetType();
        if (to.GetType() != type) throw new ArgumentException($"Cannot copy a {type.Name} onto a {to.GetType().Name}.", nameof(to));
        if (!Copiers.TryGetValue(type, out var copy)) copy = Copiers.GetOrAdd(type, Make);
        copy(from, to);
    }

    private static Action<object, object> Make(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object)], typeof(FieldCopy).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }
}
