namespace Twofold.Game.Tests.Persistence;

/// <summary>Tests that set the save folder or the settings store, which are process-wide, run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PersistenceCollection
{
    public const string Name = "persistence statics";
}
