namespace Shatterbox.Engine.Jobs;

/// <summary>Runs every job at the moment it is scheduled, on the scheduling thread.</summary>
public sealed class InlineJobScheduler : JobScheduler
{
    internal override void OnReady(JobRecord record) => record.TryRun();
}
