namespace Skid.Engine;

public sealed partial class EngineRuntime
{
    private SequenceRunner? _sequenceRunner;

    /// <summary>Created on first use, so a runtime that never starts a sequence pays nothing for them.</summary>
    internal SequenceRunner SequenceRunner => _sequenceRunner ??= new SequenceRunner(this);

    partial void RunSequencesAfterPhysicsStep() => _sequenceRunner?.RunAfterPhysicsStep();

    partial void RunSequencesAfterUpdate() => _sequenceRunner?.RunAfterUpdate();
}
