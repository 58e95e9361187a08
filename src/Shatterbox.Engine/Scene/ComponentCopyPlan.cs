/*
 * Sorts a type's instance fields into three groups by reflection, then replays the groups to carry
 * one object's state into an existing target. For does the sorting and compiles the plain group;
 * Copy runs the result. Copy can re-enter through CopyContext.CopyValue, which uses plans for
 * nested data, so everything particular to one copy lives in the context, not here.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Shatterbox.Engine.Scene;

/// <summary>How to copy the fields of one type for <see cref="TemplateCopier"/>: plain fields through
/// one compiled delegate, read-only plain fields through reflection, and fields that may hold
/// engine objects, lists, arrays or authored data through <see cref="CopyContext.CopyValue"/>.</summary>
internal sealed class ComponentCopyPlan
{
    private readonly Action<object, object>? plainCopy;
    private readonly FieldInfo[] readOnlyPlain;
    private readonly FieldInfo[] inspected;

    private ComponentCopyPlan(Action<object, object>? plainCopy, FieldInfo[] readOnlyPlain, FieldInfo[] inspected)
    {
        this.plainCopy = plainCopy;
        this.readOnlyPlain = readOnlyPlain;
        this.inspected = inspected;
    }

    /// <summary>The plan for the instance fields of <paramref name="type"/> and its bases, stopping
    /// before <paramref name="stopAt"/>.</summary>
    public static ComponentCopyPlan For(Type type, Type stopAt)
    {
        var plain = new List<FieldInfo>();
        var readOnlyPlain = new List<FieldInfo>();
        var inspected = new List<FieldInfo>();
        // GetFields on a derived type omits its bases' private fields, so each level is read in
        // turn; DeclaredOnly keeps inherited fields from being listed twice.
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonCopiedAttribute), inherit: false)) continue;
                // Skipped fields keep what the target already holds: null for a delegate in the
                // uninitialized object CopyContext.CopyData passes.
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                // This test comes first, so a readonly List field is inspected too. Plain fields
                // split on readonly because an expression tree refuses to assign an init-only
                // field, while reflection can set it.
                if (!CopyContext.IsPlainType(field.FieldType)) inspected.Add(field);
                else if (field.IsInitOnly) readOnlyPlain.Add(field);
                else plain.Add(field);
            }
        }
        return new ComponentCopyPlan(CompilePlainCopy(type, plain), [.. readOnlyPlain], [.. inspected]);
    }

    public void Copy(object source, object target, CopyContext context)
    {
        plainCopy?.Invoke(source, target);
        foreach (var field in readOnlyPlain) field.SetValue(target, field.GetValue(source));
        foreach (var field in inspected) field.SetValue(target, context.CopyValue(field.GetValue(source)));
    }

    private static Action<object, object>? CompilePlainCopy(Type type, List<FieldInfo> fields)
    {
        if (fields.Count == 0) return null;
        var source = Expression.Parameter(typeof(object), "source");
        var target = Expression.Parameter(typeof(object), "target");
        var typedSource = Expression.Variable(type, "s");
        var typedTarget = Expression.Variable(type, "t");
        // The casts throw unless both objects are of this type or derive from it. The typed locals
        // also reach private base fields.
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        foreach (var field in fields)
        {
            body.Add(Expression.Assign(Expression.Field(typedTarget, field), Expression.Field(typedSource, field)));
        }
        var block = Expression.Block([typedSource, typedTarget], body);
        return Expression.Lambda<Action<object, object>>(block, source, target).Compile();
    }
}
