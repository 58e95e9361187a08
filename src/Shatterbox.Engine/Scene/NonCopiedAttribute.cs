namespace Shatterbox.Engine.Scene;

/// <summary>Marks a component field that template copies do not take over: the copy keeps the value a
/// freshly constructed component has (its field initialiser, or the type's default). Use it for
/// per-instance state such as native buffers, backend handles and caches.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class NonCopiedAttribute : Attribute
{
}
