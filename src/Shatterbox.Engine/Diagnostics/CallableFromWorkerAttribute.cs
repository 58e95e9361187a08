namespace Shatterbox.Engine.Diagnostics;

/// <summary>May be called from job worker threads (and the physics library's threads): it reads only
/// data that is immutable while the job runs or owned by the job, or it synchronises itself where its
/// own summary says so. On a type it covers every member. Plain values and pure functions (vectors,
/// <c>Int3</c>, <c>Bounds</c>) need no mark; any other engine or game member without one belongs to the
/// frame thread, and its entry points check that with <see cref="FrameThread.Assert"/>.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Method
    | AttributeTargets.Constructor | AttributeTargets.Property, Inherited = false)]
public sealed class CallableFromWorkerAttribute : Attribute
{
}
