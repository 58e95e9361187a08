namespace Shatterbox.Engine.Jobs;

/// <summary>Thrown by <see cref="JobHandle.Complete"/> when the job threw on its worker.</summary>
public sealed class JobFailedException(Exception inner) : Exception($"a job failed: {inner.Message}", inner);
